/*
 * Supplies the interface tests with a ready world, widget builders and pointer helpers, plus a
 * component that records pointer callbacks. The constructor sets the screen size, creates the root
 * and steps one frame. Tests add widgets through Sprite and Button and then send input in
 * interface units, which Px converts to screen pixels. The fixture owns its TestWorld and disposes
 * it.
 */
using System.Numerics;

namespace SkyPatrol.Engine.Tests.UI;

using SkyPatrol.Engine.Input;
using SkyPatrol.Engine.Rendering;
using SkyPatrol.Engine.Scene;
using SkyPatrol.Engine.Testing;
using SkyPatrol.Engine.UI;

/// <summary>A headless world with an interface root on a 1280×720 screen and helpers to poke it with a finger.</summary>
sealed class UIFixture : IDisposable
{
    public readonly TestWorld Tw = new();
    public World World => Tw.World;
    public InputSystem Input => InputSystem.For(World);
    public UISystem UI => UISystem.For(World);
    public UIRoot Root;

    public UIFixture(int w = 1280, int h = 720)
    {
        // Set before the root exists, so the root's first frame already runs with this size.
        Input.SetScreenSize(w, h);
        Root = UIRoot.GetOrCreate(World);
        Tw.Frame();
    }

    /// <summary>
    /// The position is local to the parent; without a parent the sprite goes directly under the
    /// root.
    /// </summary>
    public UISprite Sprite(string name, float x, float y, float w, float h, int depth = 0, GameObject parent = null)
    {
        var s = UITools.AddSprite(parent ?? Root.GameObject, SpriteNames.Panel, w, h, Color.White, depth, name: name);
        s.Transform.LocalPosition = new Vector3(x, y, 0);
        return s;
    }

    public (UISprite sprite, UIButton button) Button(string name, float x, float y, float w = 200, float h = 80, int depth = 0, GameObject parent = null)
    {
        var s = Sprite(name, x, y, w, h, depth, parent);
        var b = s.GameObject.AddComponent<UIButton>();
        return (s, b);
    }

    /// <summary>Screen pixel of an interface point at the current scale.</summary>
    public Vector2 Px(float x, float y) => Root.WorldToScreen(new Vector3(x, y, 0));

    /// <summary>
    /// Each of these helpers steps one frame after its input so that the interface handles it
    /// before the test goes on. A Tap therefore takes two frames, and separate inputs never share
    /// one.
    /// </summary>
    public void Down(float x, float y, int id = 0) { Input.PointerDown(id, Px(x, y)); Tw.Frame(); }
    public void Move(float x, float y, int id = 0) { Input.PointerMove(id, Px(x, y)); Tw.Frame(); }
    public void Up(float x, float y, int id = 0) { Input.PointerUp(id, Px(x, y)); Tw.Frame(); }
    public void Tap(float x, float y, int id = 0) { Down(x, y, id); Up(x, y, id); }

    public void Dispose() => Tw.Dispose();
}

/// <summary>Records pointer callbacks in order.</summary>
sealed class PointerLog : Component, IPointerHandler
{
    /// <summary>
    /// Uses the same words as the event list in the button tests, so the two can be compared
    /// directly.
    /// </summary>
    public readonly List<string> Events = new();
    /// <summary>
    /// Sum of the drag deltas, which does not depend on how the movement was split into steps.
    /// </summary>
    public Vector2 DragTotal;
    public void OnPointerPress(bool isDown) => Events.Add(isDown ? "press" : "release");
    public void OnPointerClick() => Events.Add("click");
    public void OnPointerDoubleClick() => Events.Add("double");
    public void OnPointerDrag(Vector2 delta) { Events.Add("drag"); DragTotal += delta; }
    public void OnPointerDragEnd() => Events.Add("dragend");
}
