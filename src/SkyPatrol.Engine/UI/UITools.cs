using System.Numerics;

namespace SkyPatrol.Engine.UI;

using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Rendering;
using SkyPatrol.Engine.Scene;

/// <summary>Building blocks for interface trees.</summary>
public static class UITools
{
    /// <summary>
    /// Builds a template under <paramref name="parent"/> with a zero local position, no rotation and unit scale,
    /// and puts the whole new subtree on the parent's layer (the interface layer stays the interface layer).
    /// </summary>
    public static GameObject AddChild(GameObject parent, Template template)
    {
        if (parent == null) { Debug.LogWarning("AddChild called without a parent"); return null; }
        if (template == null) { Debug.LogWarning("AddChild called without a template under " + parent.Name); return null; }
        var world = parent.World;
        var go = world.Instantiate(template, parent.Transform.Position, parent.Transform.Rotation, parent.Transform);
        if (go == null) return null;
        Place(go, parent);
        return go;
    }

    /// <summary>An empty child object under <paramref name="parent"/>, on its layer.</summary>
    public static GameObject AddChild(GameObject parent, string name = "GameObject")
    {
        if (parent == null) { Debug.LogWarning("AddChild called without a parent"); return null; }
        var go = new GameObject(parent.World, name, parent.Transform);
        Place(go, parent);
        return go;
    }

    /// <summary>A child object carrying a new widget of type <typeparamref name="T"/>.</summary>
    public static T AddWidget<T>(GameObject parent, string name = null, int depth = 0) where T : UIWidget, new()
    {
        var go = AddChild(parent, name ?? typeof(T).Name);
        if (go == null) return null;
        var w = go.AddComponent<T>();
        w.Depth = depth;
        return w;
    }

    public static UISprite AddSprite(GameObject parent, string sprite, float width, float height, Color color, int depth = 0, SpriteType type = SpriteType.Sliced, string name = null)
    {
        var s = AddWidget<UISprite>(parent, name ?? sprite, depth);
        s.SpriteName = sprite; s.Type = type; s.Width = width; s.Height = height; s.Color = color;
        return s;
    }

    public static UILabel AddLabel(GameObject parent, string text, float fontSize, float width, float height, int depth = 0, TextAlignment align = TextAlignment.Center, string name = null)
    {
        var l = AddWidget<UILabel>(parent, name ?? "Label", depth);
        l.Text = text; l.FontSize = fontSize; l.Width = width; l.Height = height; l.Alignment = align;
        return l;
    }

    static void Place(GameObject go, GameObject parent)
    {
        go.Transform.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        go.Transform.LocalScale = Vector3.One;
        go.SetLayerRecursively(parent.Layer);
    }

    /// <summary>Sets a local 2D position (interface units) keeping z.</summary>
    public static void SetPosition(Component c, float x, float y)
    {
        var p = c.Transform.LocalPosition;
        c.Transform.LocalPosition = new Vector3(x, y, p.Z);
    }
}
