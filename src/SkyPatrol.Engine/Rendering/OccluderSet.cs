using System.Numerics;

namespace SkyPatrol.Engine.Rendering;

using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Scene;

/// <summary>
/// An upright box turned about the vertical axis whose every side is drawn solid and opaque (a building's walls
/// and roof): anything wholly behind it from the camera cannot show.
/// </summary>
public readonly struct OccluderBox
{
    public readonly Vector3 Center;
    /// <summary>Half the size along the box's own x, y (up) and z axes.</summary>
    public readonly Vector3 Extents;
    /// <summary>The box's own x and z axes in the world (unit, horizontal).</summary>
    public readonly Vector3 AxisX, AxisZ;
    /// <summary>The world-aligned box around it.</summary>
    public readonly Bounds Bounds;

    /// <param name="yawDegrees">Turn about y, as the object's Euler angle (local +z heads to (sin, 0, cos)).</param>
    public OccluderBox(Vector3 center, Vector3 size, float yawDegrees)
    {
        float c = MathF.Cos(yawDegrees * Mathf.Deg2Rad), s = MathF.Sin(yawDegrees * Mathf.Deg2Rad);
        Center = center;
        Extents = Vector3.Abs(size) * 0.5f;
        AxisX = new Vector3(c, 0f, -s);
        AxisZ = new Vector3(s, 0f, c);
        float hx = Extents.X * MathF.Abs(c) + Extents.Z * MathF.Abs(s), hz = Extents.X * MathF.Abs(s) + Extents.Z * MathF.Abs(c);
        Bounds = new Bounds { Center = center, Extents = new Vector3(hx, Extents.Y, hz) };
    }

    /// <summary>A world point in the box's own frame (centre at the origin).</summary>
    public Vector3 ToLocal(Vector3 p)
    {
        var d = p - Center;
        return new Vector3(Vector3.Dot(d, AxisX), d.Y, Vector3.Dot(d, AxisZ));
    }

    /// <summary>A world direction in the box's own frame.</summary>
    public Vector3 DirectionToLocal(Vector3 v) => new(Vector3.Dot(v, AxisX), v.Y, Vector3.Dot(v, AxisZ));

    /// <summary>Distance from a point to the box (0 inside or on it).</summary>
    public float Distance(Vector3 p)
    {
        var l = Vector3.Abs(ToLocal(p)) - Extents;
        return Vector3.Max(l, Vector3.Zero).Length();
    }
}

/// <summary>
/// The still scenery's solid boxes, for a renderer that skips what they hide. Only boxes drawn opaque on every side
/// belong here, never glass, open frames or anything that moves. They keep the world positions they were given
/// (the object's own transform is not applied) and draw on the object's layer: a camera that does not draw that
/// layer, or no longer at that distance, must not be hidden by them.
/// </summary>
public sealed class OccluderSet : Component
{
    internal int RegistrySlot = -1;
    OccluderBox[] _boxes = [];
    // A uniform grid over the boxes' centres, as start offsets into one index array.
    int[] _cellStart = [0], _cellItems = [];
    int _cols, _rows;
    float _cell = 64f, _originX, _originZ, _reach;

    public IReadOnlyList<OccluderBox> Boxes => _boxes;
    public int Count => _boxes.Length;
    public ref readonly OccluderBox this[int i] => ref _boxes[i];
    /// <summary>The layer the boxes are drawn on (the object's).</summary>
    public int Layer => GameObject.Layer;

    /// <summary>Replaces the boxes (made once when the map is built).</summary>
    public void SetBoxes(OccluderBox[] boxes, float cellSize = 64f)
    {
        _boxes = boxes ?? [];
        _cell = cellSize > 1f ? cellSize : 64f;
        if (_boxes.Length == 0) { _cols = _rows = 0; _cellStart = [0]; _cellItems = []; _reach = 0f; return; }
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        _reach = 0f;
        foreach (var b in _boxes)
        {
            minX = MathF.Min(minX, b.Center.X); maxX = MathF.Max(maxX, b.Center.X);
            minZ = MathF.Min(minZ, b.Center.Z); maxZ = MathF.Max(maxZ, b.Center.Z);
            _reach = MathF.Max(_reach, MathF.Max(b.Bounds.Extents.X, b.Bounds.Extents.Z));
        }
        _originX = minX; _originZ = minZ;
        _cols = (int)((maxX - minX) / _cell) + 1;
        _rows = (int)((maxZ - minZ) / _cell) + 1;
        _cellStart = new int[_cols * _rows + 1];
        foreach (var b in _boxes) _cellStart[CellOf(b.Center) + 1]++;
        for (int i = 0; i < _cols * _rows; i++) _cellStart[i + 1] += _cellStart[i];
        _cellItems = new int[_boxes.Length];
        var fill = (int[])_cellStart.Clone();
        for (int i = 0; i < _boxes.Length; i++) _cellItems[fill[CellOf(_boxes[i].Center)]++] = i;
    }

    int CellOf(Vector3 p)
    {
        int cx = Math.Clamp((int)((p.X - _originX) / _cell), 0, _cols - 1);
        int cz = Math.Clamp((int)((p.Z - _originZ) / _cell), 0, _rows - 1);
        return cz * _cols + cx;
    }

    /// <summary>
    /// Writes into <paramref name="into"/> (room for <see cref="Count"/>) the boxes that come within
    /// <paramref name="radius"/> metres of <paramref name="point"/> across the ground, and returns how many.
    /// </summary>
    public int Gather(Vector3 point, float radius, int[] into)
    {
        if (_boxes.Length == 0 || !(radius > 0f)) return 0;
        float r = radius + _reach;
        int x0 = Math.Max(0, (int)MathF.Floor((point.X - r - _originX) / _cell)), x1 = Math.Min(_cols - 1, (int)MathF.Floor((point.X + r - _originX) / _cell));
        int z0 = Math.Max(0, (int)MathF.Floor((point.Z - r - _originZ) / _cell)), z1 = Math.Min(_rows - 1, (int)MathF.Floor((point.Z + r - _originZ) / _cell));
        int n = 0;
        float r2 = radius * radius;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int cell = z * _cols + x;
                for (int k = _cellStart[cell]; k < _cellStart[cell + 1]; k++)
                {
                    int i = _cellItems[k];
                    ref readonly var b = ref _boxes[i];
                    float dx = MathF.Max(MathF.Abs(point.X - b.Center.X) - b.Bounds.Extents.X, 0f);
                    float dz = MathF.Max(MathF.Abs(point.Z - b.Center.Z) - b.Bounds.Extents.Z, 0f);
                    if (dx * dx + dz * dz <= r2 && n < into.Length) into[n++] = i;
                }
            }
        return n;
    }

    protected internal override void OnEnable() => RenderRegistry.Of(World).Add(this);
    protected internal override void OnDisable() => RenderRegistry.Of(World).Remove(this);
}
