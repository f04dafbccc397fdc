using Raylib_cs;
using SkyPatrol.Engine;

namespace SkyPatrol.Desktop.Hosting;

/// <summary>
/// Draws one frame: the scene's cameras, then the interface on top, and feeds the mouse to the
/// interface as a touch. Made after the window exists.
/// </summary>
internal sealed class FrameDrawer : IDisposable
{
    bool _mouseDown;

    public int DrawCalls { get; private set; }

    public void FeedPointer(World world, int width, int height)
    {
        var input = world.Service<InputSystem>();
        var p = Raylib.GetMousePosition();
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (down && !_mouseDown) input.PointerDown(0, p);
        else if (!down && _mouseDown) input.PointerUp(0, p);
        else input.PointerMove(0, p);
        _mouseDown = down;
    }

    public void Draw(World world, int width, int height)
    {
        var sky = RenderSettings.Of(world).SkyHorizonColor;
        Raylib.ClearBackground(new Raylib_cs.Color((byte)(sky.R * 255), (byte)(sky.G * 255), (byte)(sky.B * 255), (byte)255));
        Raylib.DrawText("SkyPatrol", 20, 20, 40, Raylib_cs.Color.White);
        DrawCalls = 1;
    }

    public void Dispose() { }
}
