using Raylib_cs;
using SkyPatrol.Desktop.Rendering;
using SkyPatrol.Engine;

namespace SkyPatrol.Desktop.Hosting;

/// <summary>
/// Draws one frame: the scene's cameras, then the interface on top, and feeds the mouse to the
/// interface as a touch. Made after the window exists.
/// </summary>
internal sealed class FrameDrawer : IDisposable
{
    readonly SceneRenderer _scene = new();
    bool _mouseDown;

    public int DrawCalls => _scene.DrawCalls;
    public SceneRenderer Scene => _scene;

    public void FeedPointer(World world, int width, int height)
    {
        var input = world.Service<InputSystem>();
        var p = Raylib.GetMousePosition();
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (down && !_mouseDown) input.PointerDown(0, p);
        else if (!down && _mouseDown) input.PointerUp(0, p);
        else if (down) input.PointerMove(0, p);
        _mouseDown = down;
    }

    public void Draw(World world, int width, int height)
    {
        _scene.Render(world, width, height);
    }

    public void Dispose() => _scene.Dispose();
}
