/*
 * Owns a scene renderer and the interface renderer built on it. Each frame, Draw renders the world
 * and then the interface, unless "ui" is skipped, while FeedPointer hands over pointer input
 * before keyboard input. Setting SKYPATROL_RENDER_PROFILE to 1 makes Draw also total what the
 * interface allocates.
 */
using Raylib_cs;
using SkyPatrol.Desktop.Interface;
using SkyPatrol.Desktop.Rendering;

namespace SkyPatrol.Desktop.Hosting;

/// <summary>
/// Draws one frame: the scene's cameras, then the interface on top, and feeds the mouse to the
/// interface as a touch. Made after the window exists.
/// </summary>
internal sealed class FrameDrawer : IDisposable
{
    readonly SceneRenderer _scene = new();
    readonly InterfaceRenderer _interface;

    public FrameDrawer() { _interface = new InterfaceRenderer(_scene); }

    public int DrawCalls => _scene.DrawCalls;
    public SceneRenderer Scene => _scene;
    public InterfaceRenderer Interface => _interface;

    public void FeedPointer(World world, int width, int height)
    {
        _interface.FeedPointer(world, width, height);
        _interface.FeedKeyboard(world);
    }

    public void Draw(World world, int width, int height)
    {
        _scene.Render(world, width, height);
        // The counter covers the current thread only, so allocations made on other threads are not
        // included.
        long a0 = Profile ? GC.GetAllocatedBytesForCurrentThread() : 0;
        if (!SceneRenderer.Skips("ui")) _interface.Draw(world, width, height);
        if (!Profile) return;
        _uiBytes += GC.GetAllocatedBytesForCurrentThread() - a0;
        // Reports at frames 120, 240 and so on, then restarts the total; a stretch without
        // allocations logs nothing.
        if (++_uiFrames % 120 == 0) { if (_uiBytes > 0) Debug.Log("render profile: interface allocated " + _uiBytes + " B in 120 frames"); _uiBytes = 0; }
    }

    static readonly bool Profile = Environment.GetEnvironmentVariable("SKYPATROL_RENDER_PROFILE") == "1";
    long _uiBytes;
    int _uiFrames;

    public void Dispose()
    {
        // The interface renderer was constructed with the scene renderer, so it is released first.
        _interface.Dispose();
        _scene.Dispose();
    }
}
