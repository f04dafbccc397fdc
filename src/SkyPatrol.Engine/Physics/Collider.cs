using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace SkyPatrol.Engine.Physics;

using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Rendering;
using SkyPatrol.Engine.Scene;

/// <summary>
/// Base of every collider. A collider under a <see cref="Rigidbody"/> (on its object or a child) is part of
/// that body; one without a body is static geometry, which may still be moved through its transform.
/// </summary>
public abstract class Collider : Component
{
    bool _isTrigger;
    PhysicMaterial _material;

    internal int Id;
    internal PhysicsScene Scene;
    /// <summary>The static body this collider lives on when it has no rigidbody.</summary>
    internal RigidBody OwnBody;
    internal readonly List<RigidBodyShape> Shapes = new(1);
    internal int SeenVersion = int.MinValue;
    internal Vector3 BuiltScale;
    internal Vector3 RelPosition;      // pose relative to the body frame (for compound parts)
    internal Quaternion RelRotation = Quaternion.Identity;

    /// <summary>Triggers report enter/stay/exit and never push anything.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger == value) return; _isTrigger = value; Changed(); }
    }

    /// <summary>Friction and bounciness; null uses the defaults (friction 0.6, no bounce).</summary>
    public PhysicMaterial Material
    {
        get => _material;
        set { _material = value; Scene?.OnMaterialChanged(this); }
    }

    public PhysicMaterial SharedMaterial { get => Material; set => Material = value; }

    /// <summary>The rigidbody this collider moves with, or null for static geometry.</summary>
    public Rigidbody AttachedRigidbody { get; internal set; }

    public int Layer => GameObject.Layer;

    /// <summary>Whether the collider is in the physics world now.</summary>
    public bool IsRegistered => Scene != null;

    /// <summary>World-space bounds of the collider's shapes (empty when it is not in the world).</summary>
    public (Vector3 min, Vector3 max) Bounds
    {
        get
        {
            if (Shapes.Count == 0) return (Transform.Position, Transform.Position);
            var b = Shapes[0].WorldBoundingBox;
            for (int i = 1; i < Shapes.Count; i++) { var o = Shapes[i].WorldBoundingBox; JBoundingBox.CreateMerged(in b, in o, out b); }
            return (b.Min.ToNumerics(), b.Max.ToNumerics());
        }
    }

    protected internal override void OnEnable() => World.Physics.AddCollider(this);
    protected internal override void OnDisable() => Scene?.RemoveCollider(this);

    protected void Changed() => Scene?.OnColliderShapeChanged(this);

    internal virtual bool CanJoinRigidbody => true;

    /// <summary>Centre and orientation of the primitive in the collider object's own frame.</summary>
    internal virtual void GetLocalFrame(out Vector3 center, out Quaternion rotation) { center = Vector3.Zero; rotation = Quaternion.Identity; }

    /// <summary>Volume for the automatic centre of mass.</summary>
    internal virtual float Volume(Vector3 scale) => 0f;

    /// <summary>Makes the primitive shape at the given world scale (tagged with this collider).</summary>
    internal virtual RigidBodyShape CreatePrimitive(Vector3 scale) => null;

    /// <summary>Adds the collider's shapes, placed relative to the body frame, to <see cref="Shapes"/>.</summary>
    internal virtual void BuildShapes(Vector3 scale, Vector3 relPos, Quaternion relRot)
    {
        Shapes.Clear();
        var prim = CreatePrimitive(scale);
        if (prim == null) return;
        if (relPos.LengthSquared() < 1e-12f && Quaternion.Dot(relRot, Quaternion.Identity) is > 0.9999999f or < -0.9999999f)
        {
            Shapes.Add(prim);
        }
        else
        {
            var m = JMatrix.CreateFromQuaternion(relRot.ToJitter());
            Shapes.Add(new ColliderTransformedShape(this, prim, relPos.ToJitter(), m));
        }
    }

    internal static Vector3 AbsScale(Vector3 s) => new(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z));
}

/// <summary>Marks Jitter shapes with the collider they came from.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

internal sealed class ColliderBoxShape : BoxShape, IColliderShape
{
    public ColliderBoxShape(Collider owner, JVector size) : base(size) { Owner = owner; }
    public Collider Owner { get; }
}

internal sealed class ColliderSphereShape : SphereShape, IColliderShape
{
    public ColliderSphereShape(Collider owner, float radius) : base(radius) { Owner = owner; }
    public Collider Owner { get; }
}

internal sealed class ColliderCapsuleShape : CapsuleShape, IColliderShape
{
    public ColliderCapsuleShape(Collider owner, float radius, float length) : base(radius, length) { Owner = owner; }
    public Collider Owner { get; }
}

internal sealed class ColliderTransformedShape : TransformedShape, IColliderShape
{
    public ColliderTransformedShape(Collider owner, RigidBodyShape inner, JVector translation, JMatrix transform)
        : base(inner, translation, transform) { Owner = owner; }
    public Collider Owner { get; }
}

internal sealed class ColliderTriangleShape : TriangleShape, IColliderShape
{
    public ColliderTriangleShape(Collider owner, TriangleMesh mesh, int index) : base(mesh, index) { Owner = owner; }
    public Collider Owner { get; }

    /// <summary>
    /// Front-face ray test that counts the edges as inside, so a ray straight down a grid line of a road mesh
    /// (x = 0, say) still hits one of the two triangles that share it.
    /// </summary>
    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        ref readonly var tri = ref Mesh.Indices[Index];
        var verts = Mesh.Vertices;
        Vector3 a = verts[tri.IndexA].ToNumerics(), b = verts[tri.IndexB].ToNumerics(), c = verts[tri.IndexC].ToNumerics();
        Vector3 o = origin.ToNumerics(), d = direction.ToNumerics();
        Vector3 n = Vector3.Cross(b - a, c - a);
        float nn = n.LengthSquared();
        if (nn < 1e-20f) return false;
        float denom = Vector3.Dot(d, n);
        if (denom >= 0f) return false;              // back face or parallel
        float t = Vector3.Dot(a - o, n) / denom;
        if (t < 0f) return false;
        Vector3 q = o + d * t;
        const float tolerance = -1e-5f;
        float inv = 1f / nn;
        if (Vector3.Dot(Vector3.Cross(b - a, q - a), n) * inv < tolerance) return false;
        if (Vector3.Dot(Vector3.Cross(c - b, q - b), n) * inv < tolerance) return false;
        if (Vector3.Dot(Vector3.Cross(a - c, q - c), n) * inv < tolerance) return false;
        normal = (n * MathF.Sqrt(inv)).ToJitter();
        lambda = t;
        return true;
    }
}

/// <summary>An oriented box: <see cref="Size"/> is the full edge length on each axis.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 _center, _size = Vector3.One;

    public Vector3 Center { get => _center; set { if (!Vec.IsFinite(value)) return; _center = value; Changed(); } }

    public Vector3 Size
    {
        get => _size;
        set
        {
            if (!Vec.IsFinite(value)) { Debug.LogWarning("Ignored a non-finite box size on " + Name); return; }
            _size = AbsScale(value);
            Changed();
        }
    }

    internal override void GetLocalFrame(out Vector3 center, out Quaternion rotation) { center = _center; rotation = Quaternion.Identity; }
    internal override float Volume(Vector3 scale) { var s = _size * scale; return MathF.Max(s.X * s.Y * s.Z, 1e-9f); }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale)
    {
        var s = Vector3.Max(_size * scale, new Vector3(1e-3f));
        return new ColliderBoxShape(this, s.ToJitter());
    }
}

public sealed class SphereCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f;

    public Vector3 Center { get => _center; set { if (!Vec.IsFinite(value)) return; _center = value; Changed(); } }

    public float Radius
    {
        get => _radius;
        set
        {
            if (!float.IsFinite(value)) { Debug.LogWarning("Ignored a non-finite sphere radius on " + Name); return; }
            _radius = MathF.Abs(value);
            Changed();
        }
    }

    internal float ScaledRadius(Vector3 scale) => MathF.Max(_radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)), 1e-3f);
    internal override void GetLocalFrame(out Vector3 center, out Quaternion rotation) { center = _center; rotation = Quaternion.Identity; }
    internal override float Volume(Vector3 scale) { float r = ScaledRadius(scale); return 4f / 3f * MathF.PI * r * r * r; }
    internal override RigidBodyShape CreatePrimitive(Vector3 scale) => new ColliderSphereShape(this, ScaledRadius(scale));
}

/// <summary>A capsule: <see cref="Height"/> is the full length including both caps, along <see cref="Direction"/> (0 = x, 1 = y, 2 = z).</summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 _center;
    float _radius = 0.5f, _height = 2f;
    int _direction = 1;

    public Vector3 Center { get => _center; set { if (!Vec.IsFinite(value)) return; _center = value; Changed(); } }
    public float Radius { get => _radius; set { if (!float.IsFinite(value)) return; _radius = MathF.Abs(value); Changed(); } }
    public float Height { get => _height; set { if (!float.IsFinite(value)) return; _height = MathF.Abs(value); Changed(); } }

    public int Direction
    {
        get => _direction;
        set
        {
            if (value is < 0 or > 2) { Debug.LogWarning("Capsule direction must be 0, 1 or 2 on " + Name); return; }
            _direction = value;
            Changed();
        }
    }

    void Dimensions(Vector3 scale, out float radius, out float length)
    {
        float axisScale = _direction == 0 ? scale.X : _direction == 1 ? scale.Y : scale.Z;
        float radScale = _direction == 0 ? MathF.Max(scale.Y, scale.Z) : _direction == 1 ? MathF.Max(scale.X, scale.Z) : MathF.Max(scale.X, scale.Y);
        radius = MathF.Max(_radius * radScale, 1e-3f);
        float h = _height * axisScale;
        length = MathF.Max(h - 2f * radius, 0f);
    }

    internal override void GetLocalFrame(out Vector3 center, out Quaternion rotation)
    {
        center = _center;
        // The primitive's axis is y; turn it onto x or z when asked.
        rotation = _direction switch
        {
            0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
    }

    internal override float Volume(Vector3 scale)
    {
        Dimensions(scale, out float r, out float l);
        return MathF.PI * r * r * (l + 4f / 3f * r);
    }

    internal override RigidBodyShape CreatePrimitive(Vector3 scale)
    {
        Dimensions(scale, out float r, out float l);
        return l <= 1e-4f ? new ColliderSphereShape(this, r) : new ColliderCapsuleShape(this, r, l);
    }
}

/// <summary>
/// Static triangle geometry (roads, terrain, building shells). The front face of triangle (a, b, c) is the side
/// that <c>Vector3.Cross(b - a, c - a)</c> points to; rays and contacts ignore back faces.
/// A mesh collider never joins a rigidbody: it is always static, though its transform may be moved.
/// </summary>
public sealed class MeshCollider : Collider
{
    Vector3[] _vertices = Array.Empty<Vector3>();
    int[] _indices = Array.Empty<int>();
    bool _flip;

    internal TriangleMesh BuiltMesh;
    internal int MeshVersion;
    internal int BuiltMeshVersion = -1;

    /// <summary>Sets the triangles: <paramref name="indices"/> holds three vertex indices per triangle.</summary>
    public void SetMesh(Vector3[] vertices, int[] indices)
    {
        if (vertices == null || indices == null) { Debug.LogWarning("MeshCollider on " + Name + " got no mesh"); vertices = Array.Empty<Vector3>(); indices = Array.Empty<int>(); }
        if (indices.Length % 3 != 0) { Debug.LogWarning("MeshCollider on " + Name + ": index count " + indices.Length + " is not a multiple of 3; the tail is ignored"); }
        for (int i = 0; i < indices.Length - indices.Length % 3; i++)
        {
            if ((uint)indices[i] >= (uint)vertices.Length)
            {
                Debug.LogError("MeshCollider on " + Name + ": index " + indices[i] + " is out of range; mesh ignored");
                vertices = Array.Empty<Vector3>(); indices = Array.Empty<int>();
                break;
            }
        }
        _vertices = vertices;
        _indices = indices;
        MeshVersion++;
        Changed();
    }

    public ReadOnlySpan<Vector3> Vertices => _vertices;
    public ReadOnlySpan<int> Indices => _indices;
    public int TriangleCount => _indices.Length / 3;

    /// <summary>Reverses every triangle, for meshes wound the other way round.</summary>
    public bool FlipWinding { get => _flip; set { if (_flip == value) return; _flip = value; MeshVersion++; Changed(); } }

    internal override bool CanJoinRigidbody => false;

    internal override void BuildShapes(Vector3 scale, Vector3 relPos, Quaternion relRot)
    {
        Shapes.Clear();
        int triCount = _indices.Length / 3;
        if (triCount == 0) return;
        var verts = new JVector[_vertices.Length];
        for (int i = 0; i < verts.Length; i++) verts[i] = (_vertices[i] * scale).ToJitter();
        var idx = new int[triCount * 3];
        int up = 0, down = 0;
        for (int t = 0; t < triCount; t++)
        {
            int a = _indices[3 * t], b = _indices[3 * t + 1], c = _indices[3 * t + 2];
            if (_flip) (b, c) = (c, b);
            idx[3 * t] = a; idx[3 * t + 1] = b; idx[3 * t + 2] = c;
            Vector3 n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            float len = n.Length();
            if (len > 1e-12f) { if (n.Y / len > 0.5f) up++; else if (n.Y / len < -0.5f) down++; }
        }
        if (down > up && down > 8)
            Debug.LogWarning("MeshCollider on " + Name + ": most flat faces point down; check the triangle winding (or set FlipWinding)");
        TriangleMesh mesh;
        try
        {
            mesh = new TriangleMesh((ReadOnlySpan<JVector>)verts, (ReadOnlySpan<int>)idx, true);
        }
        catch (Exception e)
        {
            Debug.LogError("MeshCollider on " + Name + " could not be built: " + e.Message);
            return;
        }
        BuiltMesh = mesh;
        BuiltMeshVersion = MeshVersion;
        int n2 = mesh.Indices.Length;
        Shapes.Capacity = Math.Max(Shapes.Capacity, n2);
        for (int i = 0; i < n2; i++) Shapes.Add(new ColliderTriangleShape(this, mesh, i));
    }
}
