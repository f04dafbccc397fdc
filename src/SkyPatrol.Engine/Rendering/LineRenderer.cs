using System.Numerics;

namespace SkyPatrol.Engine.Rendering;

using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Scene;

/// <summary>How a line's ribbon is turned.</summary>
public enum LineAlignment
{
    /// <summary>Faces the camera.</summary>
    View,
    /// <summary>Faces along the object's forward axis.</summary>
    TransformZ,
    /// <summary>Lies flat, facing up (routes seen by an overhead map camera).</summary>
    Horizontal,
}

/// <summary>A polyline drawn as a ribbon with a width and colour ramp (GPS routes, trails).</summary>
public sealed class LineRenderer : Component
{
    internal int RegistrySlot = -1;
    Vector3[] _positions = new Vector3[2];
    int _count = 2;

    public bool UseWorldSpace { get; set; } = true;
    public bool Loop { get; set; }
    public float StartWidth { get; set; } = 1f;
    public float EndWidth { get; set; } = 1f;
    public float WidthMultiplier { get; set; } = 1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    /// <summary>Colour multiplier (its "_Color"), blending and draw order; null draws unlit and opaque.</summary>
    public Material Material { get; set; }
    public LineAlignment Alignment { get; set; } = LineAlignment.View;
    public int Layer => GameObject.Layer;
    /// <summary>Bumped whenever points change.</summary>
    public int Version { get; private set; }

    public int PositionCount
    {
        get => _count;
        set
        {
            value = Math.Clamp(value, 0, 100_000);
            if (value > _positions.Length) Array.Resize(ref _positions, Math.Max(value, _positions.Length * 2));
            for (int i = _count; i < value; i++) _positions[i] = Vector3.Zero;
            _count = value;
            Version++;
        }
    }

    /// <summary>Makes room for <paramref name="capacity"/> points up front, so a line that grows later allocates nothing.</summary>
    public void Reserve(int capacity)
    {
        capacity = Math.Clamp(capacity, 0, 100_000);
        if (capacity > _positions.Length) Array.Resize(ref _positions, capacity);
    }

    public void SetPosition(int index, Vector3 p)
    {
        if ((uint)index >= (uint)_count) { Debug.LogWarning("LineRenderer.SetPosition index " + index + " out of range on " + Name); return; }
        _positions[index] = p;
        Version++;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)_count ? _positions[index] : Vector3.Zero;

    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        PositionCount = points.Length;
        points.CopyTo(_positions);
        Version++;
    }

    public int GetPositions(Vector3[] buffer)
    {
        if (buffer == null) return 0;
        int n = Math.Min(buffer.Length, _count);
        Array.Copy(_positions, buffer, n);
        return n;
    }

    /// <summary>A point in world space.</summary>
    public Vector3 GetWorldPosition(int index) => UseWorldSpace ? GetPosition(index) : Transform.TransformPoint(GetPosition(index));

    public float WidthAt(float t01) => (StartWidth + (EndWidth - StartWidth) * t01) * WidthMultiplier;
    public Color ColorAt(float t01) => Color.LerpUnclamped(StartColor, EndColor, t01) * (Material?.Color ?? Color.White);

    protected internal override void OnEnable() => RenderRegistry.Of(World).Add(this);
    protected internal override void OnDisable() => RenderRegistry.Of(World).Remove(this);
}
