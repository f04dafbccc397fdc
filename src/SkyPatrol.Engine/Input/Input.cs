/*
 * Forwards each static input query to the InputSystem that belongs to the world current at the
 * moment of the call, so game code needs no reference to either; no input state is held here.
 */
using System.Numerics;

namespace SkyPatrol.Engine.Input;

using SkyPatrol.Engine.Scene;

/// <summary>The running world's input, for game code.</summary>
public static class Input
{
    /// <summary>
    /// Looked up again on each access rather than cached, so when World.Current changes, the next
    /// query reads the new world's input.
    /// </summary>
    static InputSystem S => InputSystem.For(World.Current);

    public static float GetAxis(string name) => S.GetAxis(name);
    public static float GetAxisRaw(string name) => S.GetAxisRaw(name);
    public static bool GetKey(KeyCode key) => S.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => S.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => S.GetKeyUp(key);
    /// <summary>
    /// Mouse buttons are read as keys offset from Mouse0: button 0 gives Mouse0 itself, button 2
    /// the code two above it. The index isn't range-checked here.
    /// </summary>
    public static bool GetMouseButton(int button) => S.GetKey(KeyCode.Mouse0 + button);
    public static bool GetMouseButtonDown(int button) => S.GetKeyDown(KeyCode.Mouse0 + button);
    public static bool GetMouseButtonUp(int button) => S.GetKeyUp(KeyCode.Mouse0 + button);
    public static bool AnyKey => S.AnyKey;
    public static bool AnyKeyDown => S.AnyKeyDown;
    /// <summary>Screen pixels, origin top-left, y down.</summary>
    public static Vector2 MousePosition => S.MousePosition;
    public static int TouchCount => S.TouchCount;
    public static Touch GetTouch(int index) => S.GetTouch(index);
    public static Vector3 Acceleration => S.Acceleration;
    public static int ScreenWidth => S.ScreenWidth;
    public static int ScreenHeight => S.ScreenHeight;
    /// <summary>On-screen controls write an axis for this frame and the next.</summary>
    public static void SetFrameAxis(string name, float value) => S.SetFrameAxis(name, value);
}
