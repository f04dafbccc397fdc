using System.Numerics;

namespace SkyPatrol.Engine.Scene;

using SkyPatrol.Engine.Core;

/// <summary>Position, rotation and scale of a scene object, with a parent and children.</summary>
public sealed class Transform
{
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Transform _parent;
    readonly List<Transform> _children = new();

    // A change bumps only this transform's own stamp: nothing walks down the hierarchy. The version of a transform
    // is the sum of the stamps up its chain, so it grows whenever it or any ancestor changes, and the world pose
    // cache is good while the version it was made at still holds. A car moved every frame then costs one write,
    // not one per wheel, light and renderer below it. Deeper down, a change also counts on the branch it is in (the
    // ancestor just below the top), so a transform whose branch and top did not change (the city's buildings while
    // the traffic drives) answers from the sum it made last time instead of walking up again.
    int _stamp = 1;
    int _cachedAt = int.MinValue;
    Transform _branch;                 // the ancestor-or-self just below the top (itself at the top)
    int _branchChanges;                // on a branch transform: changes anywhere in the branch
    int _sum, _sumBranchAt = -1, _sumTopAt;
    Vector3 _position;
    Quaternion _rotation = Quaternion.Identity;
    Vector3 _lossyScale = Vector3.One;

    /// <summary>Grows on every change to this transform or an ancestor (physics and renderers watch it).</summary>
    public int Version
    {
        get
        {
            var p = _parent;
            if (p == null) return _stamp;
            var top = p._parent;
            if (top == null) return unchecked(_stamp + p._stamp);
            var branch = _branch;
            top = branch._parent;
            if (_sumBranchAt == branch._branchChanges && _sumTopAt == top._stamp) return _sum;
            int v = _stamp;
            for (; p != null; p = p._parent) v = unchecked(v + p._stamp);
            _sum = v;
            _sumBranchAt = branch._branchChanges;
            _sumTopAt = top._stamp;
            return v;
        }
    }

    internal Transform(GameObject owner) { GameObject = owner; _branch = this; }

    public GameObject GameObject { get; }
    public string Name { get => GameObject.Name; set => GameObject.Name = value; }
    public Transform Parent { get => _parent; set => SetParent(value, true); }
    public int ChildCount => _children.Count;
    public Transform GetChild(int i) => _children[i];
    public IReadOnlyList<Transform> Children => _children;
    public Transform Root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { if (!Vec.IsFinite(value)) { Debug.LogWarning("Ignored a non-finite position for " + Name); return; } _localPosition = value; Invalidate(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { if (!IsFinite(value)) { Debug.LogWarning("Ignored a non-finite rotation for " + Name); return; } _localRotation = Quaternion.Normalize(value); Invalidate(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { if (!Vec.IsFinite(value)) return; _localScale = value; Invalidate(); }
    }

    public Vector3 Position
    {
        get { Refresh(); return _position; }
        set
        {
            if (!Vec.IsFinite(value)) { Debug.LogWarning("Ignored a non-finite position for " + Name); return; }
            LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _rotation; }
        set
        {
            if (!IsFinite(value)) { Debug.LogWarning("Ignored a non-finite rotation for " + Name); return; }
            LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
        }
    }

    public Vector3 LossyScale { get { Refresh(); return _lossyScale; } }

    /// <summary>World Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 EulerAngles { get => Rot.ToEuler(Rotation); set => Rotation = Rot.Euler(value); }
    public Vector3 LocalEulerAngles { get => Rot.ToEuler(_localRotation); set => LocalRotation = Rot.Euler(value); }

    public Vector3 Forward { get => Vector3.Transform(Vector3.UnitZ, Rotation); set => Rotation = Rot.LookRotation(value); }
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up { get => Vector3.Transform(Vector3.UnitY, Rotation); set => Rotation = Rot.FromToRotation(Vector3.UnitY, value) ; }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetLocalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        if (!Vec.IsFinite(position) || !IsFinite(rotation)) { Debug.LogWarning("Ignored a non-finite pose for " + Name); return; }
        _localPosition = position;
        _localRotation = Quaternion.Normalize(rotation);
        Invalidate();
    }

    public Vector3 TransformPoint(Vector3 p)
    {
        Refresh();
        return _position + Vector3.Transform(p * _lossyScale, _rotation);
    }

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        Refresh();
        Vector3 local = Vector3.Transform(p - _position, Quaternion.Inverse(_rotation));
        return new Vector3(Div(local.X, _lossyScale.X), Div(local.Y, _lossyScale.Y), Div(local.Z, _lossyScale.Z));
    }

    /// <summary>Rotates a direction into world space (no scale).</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    /// <summary>Rotates and scales a vector into world space.</summary>
    public Vector3 TransformVector(Vector3 v) { Refresh(); return Vector3.Transform(v * _lossyScale, _rotation); }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            return Matrix4x4.CreateScale(_lossyScale) * Matrix4x4.CreateFromQuaternion(_rotation) * Matrix4x4.CreateTranslation(_position);
        }
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);
    public void LookAt(Vector3 target, Vector3 up)
    {
        Vector3 d = target - Position;
        if (d.LengthSquared() > 1e-12f) Rotation = Rot.LookRotation(d, up);
    }
    public void LookAt(Transform target) => LookAt(target.Position);

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        Quaternion q = Rot.Euler(eulerDegrees);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    public void Rotate(Vector3 axis, float degrees, bool worldSpace = false)
    {
        if (worldSpace) Rotation = Rot.AngleAxis(degrees, axis) * Rotation;
        else LocalRotation = _localRotation * Rot.AngleAxis(degrees, axis);
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        Quaternion q = Rot.AngleAxis(degrees, axis);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void SetParent(Transform parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) { Debug.LogWarning("Cannot parent " + Name + " under its own child"); return; }

        Vector3 pos = Position; Quaternion rot = Rotation; Vector3 scale = LossyScale;
        int before = Version;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        if (worldPositionStays)
        {
            if (parent == null) { _localPosition = pos; _localRotation = rot; _localScale = scale; }
            else
            {
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
                Vector3 ps = parent.LossyScale;
                _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
                _localPosition = parent.InverseTransformPoint(pos);
            }
        }
        // The new chain may sum to less than the old one: lift the stamp so the version still only grows, for this
        // transform and so for everything below it.
        SetBranch();
        int after = Version;
        if (after - before <= 0) _stamp = unchecked(_stamp + (before - after));
        Invalidate();
        GameObject.OnParentChanged();
    }

    public Transform Find(string name)
    {
        // Accepts "a/b/c" paths of direct children, like a scene lookup.
        Transform t = this;
        foreach (var part in name.Split('/'))
        {
            Transform next = null;
            foreach (var c in t._children) if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search of the whole subtree by name.</summary>
    public Transform FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name) return c;
            var r = c.FindDeep(name);
            if (r != null) return r;
        }
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex() => _parent == null ? 0 : _parent._children.IndexOf(this);

    internal void DetachFromParentSilently()
    {
        if (_parent == null) return;
        int before = Version;
        _parent._children.Remove(this);
        _parent = null;
        SetBranch();
        _stamp = unchecked(before + 1);
        Invalidate();
    }

    void Invalidate()
    {
        _stamp = unchecked(_stamp + 1);
        _branch._branchChanges = unchecked(_branch._branchChanges + 1);
    }

    // After a move in the hierarchy: this subtree learns its new branches and forgets the sums it made before.
    void SetBranch()
    {
        _branch = _parent == null || _parent._parent == null ? this : _parent._branch;
        _sumBranchAt = unchecked(_branch._branchChanges - 1);
        for (int i = 0; i < _children.Count; i++) _children[i].SetBranch();
    }

    void Refresh()
    {
        if (_parent == null)
        {
            if (_cachedAt == _stamp) return;
            _position = _localPosition; _rotation = _localRotation; _lossyScale = _localScale;
            _cachedAt = _stamp;
            return;
        }
        int v = Version;
        if (v == _cachedAt) return;
        _parent.Refresh();
        _rotation = Quaternion.Normalize(_parent._rotation * _localRotation);
        _lossyScale = _parent._lossyScale * _localScale;
        _position = _parent._position + Vector3.Transform(_localPosition * _parent._lossyScale, _parent._rotation);
        _cachedAt = v;
    }

    static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;
    static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && (q.LengthSquared() > 1e-12f);

    public override string ToString() => Name;
}
