using System.Numerics;

namespace SkyPatrol.Engine.Vehicles;

using SkyPatrol.Engine.Physics;
using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Rendering;
using SkyPatrol.Engine.Scene;
using SkyPatrol.Engine.Time;

/// <summary>
/// Body damage of a car: hard impacts (from the physics contacts) take health and dent the body meshes near the
/// contact, a repair puts everything back at once. Each deformable renderer gets a private copy of its mesh, so
/// cars that share geometry dent on their own.
/// </summary>
public sealed class VehicleDamage : Component
{
    sealed class Deformable
    {
        public MeshRenderer Renderer;
        public Mesh Mesh;
        public Vector3[] Original;
        public Vector3[] OriginalNormals;
        public bool[] Moved;
        public bool Dirty;
    }

    readonly List<Deformable> _targets = new();
    float _health = 1f;
    float _lastHitTime = float.NegativeInfinity;
    float _lastHitShare;

    /// <summary>1 intact .. 0 wrecked.</summary>
    public float Health => _health;
    /// <summary>Set to ask for a repair; the repair runs at once through <see cref="ProcessRepair"/> (or next frame).</summary>
    public bool IsRepairing { get; set; }
    /// <summary>Raised after a hit with the health lost (0..1) and the impact speed in m/s.</summary>
    public event Action<float, float> OnDamaged;

    /// <summary>Impacts slower than this (m/s along the contact normal) do nothing.</summary>
    public float MinImpactSpeed { get; set; } = 5f;
    /// <summary>Health lost per m/s above <see cref="MinImpactSpeed"/>.</summary>
    public float DamagePerSpeed { get; set; } = 0.012f;
    /// <summary>Radius around the contact whose vertices are pushed in, metres.</summary>
    public float DeformRadius { get; set; } = 0.9f;
    /// <summary>Dent depth per m/s of impact above the threshold, metres.</summary>
    public float DeformPerSpeed { get; set; } = 0.012f;
    /// <summary>Deepest one hit can dent, metres.</summary>
    public float MaxDeformPerHit { get; set; } = 0.12f;
    /// <summary>Furthest any vertex can move from its original place, metres.</summary>
    public float MaxTotalDeform { get; set; } = 0.25f;
    /// <summary>Hits closer together than this (seconds) count once: a scrape is not many crashes.</summary>
    public float HitInterval { get; set; } = 0.15f;

    /// <summary>Where the last hit that counted struck, in world space (effects put their sparks there).</summary>
    public Vector3 LastImpactPoint { get; private set; }

    /// <summary>Number of vertices moved by the last hit (tests and effects).</summary>
    public int LastDentedVertices { get; private set; }
    public bool IsDeformed { get; private set; }

    /// <summary>Adds a renderer whose mesh dents. Its mesh is replaced by a private, dynamic copy.</summary>
    public void AddDeformable(MeshRenderer renderer)
    {
        if (renderer == null || renderer.Mesh == null) { Debug.LogWarning("VehicleDamage on " + Name + ": a deformable renderer needs a mesh"); return; }
        foreach (var t in _targets) if (t.Renderer == renderer) return;
        var copy = CopyMesh(renderer.Mesh);
        renderer.Mesh = copy;
        _targets.Add(new Deformable
        {
            Renderer = renderer, Mesh = copy, Original = (Vector3[])copy.Vertices.Clone(),
            OriginalNormals = (Vector3[])copy.Normals.Clone(), Moved = new bool[copy.Vertices.Length],
        });
    }

    public int DeformableCount => _targets.Count;
    public Mesh GetDeformableMesh(int i) => _targets[i].Mesh;

    static Mesh CopyMesh(Mesh m)
    {
        var subs = new SubMesh[m.SubMeshCount];
        for (int i = 0; i < subs.Length; i++) subs[i] = m.GetSubMesh(i);
        var copy = new Mesh(m.Name + " (Dented)") { IsStatic = false };
        copy.SetData((Vector3[])m.Vertices.Clone(), (Vector3[])m.Normals.Clone(), (Color32[])m.Colors.Clone(),
            (Vector2[])m.UV.Clone(), (int[])m.Triangles.Clone(), subs);
        return copy;
    }

    /// <summary>Repairs at once: full health and every dent undone exactly.</summary>
    public void Repair()
    {
        IsRepairing = true;
        ProcessRepair();
    }

    /// <summary>Carries out a requested repair (does nothing unless <see cref="IsRepairing"/>).</summary>
    public void ProcessRepair()
    {
        if (!IsRepairing) return;
        for (int i = 0; i < _targets.Count; i++)
        {
            var t = _targets[i];
            if (!t.Dirty) continue;
            Array.Copy(t.Original, t.Mesh.Vertices, t.Original.Length);
            if (t.Mesh.Normals.Length == t.OriginalNormals.Length) Array.Copy(t.OriginalNormals, t.Mesh.Normals, t.OriginalNormals.Length);
            Array.Clear(t.Moved);
            t.Mesh.MarkModified();
            t.Dirty = false;
        }
        _health = 1f;
        IsDeformed = false;
        IsRepairing = false;
    }

    protected internal override void Update()
    {
        if (IsRepairing) ProcessRepair();
    }

    protected internal override void OnCollisionEnter(Collision collision)
    {
        if (collision == null || collision.ContactCount == 0) return;
        var c = collision.GetContact(0);
        float along = MathF.Abs(Vector3.Dot(collision.RelativeVelocity, c.Normal));
        // Glancing hits count for a part of their speed.
        float speed = MathF.Max(along, collision.RelativeVelocity.Length() * 0.35f) * ImpactShare(collision);
        Vector3 point = Vector3.Zero;
        Vector3 normal = Vector3.Zero;
        for (int i = 0; i < collision.ContactCount; i++) { var p = collision.GetContact(i); point += p.Point; normal += p.Normal; }
        point /= collision.ContactCount;
        ApplyImpact(point, Vec.NormalizedOrZero(normal), speed, DamageShare(collision));
    }

    /// <summary>How much of the usual damage the thing hit does: less when it is padded (<see cref="PaddedContact"/>).</summary>
    static float DamageShare(Collision collision)
    {
        var padded = collision.GameObject?.GetComponent<PaddedContact>() ?? collision.Rigidbody?.GameObject.GetComponent<PaddedContact>();
        return padded != null ? Math.Clamp(padded.DamageShare, 0f, 1f) : 1f;
    }

    /// <summary>
    /// How much of a hit's speed the car feels: all of it against the ground, walls and anything as heavy as the
    /// car or heavier, only a little against light loose things (a football, a cone, a bin), which give way instead
    /// of stopping the car. Twice the other's share of the pair's mass, so equal masses count in full as before.
    /// </summary>
    static float ImpactShare(Collision collision)
    {
        var other = collision.Rigidbody;
        var self = collision.ThisCollider?.AttachedRigidbody;
        if (other == null || self == null || other.IsKinematic || self.IsKinematic) return 1f;
        float mo = other.Mass, ms = self.Mass;
        if (!(mo > 0f) || !(ms > 0f)) return 1f;
        return MathF.Min(1f, 2f * mo / (mo + ms));
    }

    /// <summary>
    /// An impact at a world point: <paramref name="inward"/> points into the car (the contact normal as the car sees
    /// it). <paramref name="damageShare"/> scales the health lost and the dent (a padded thing hit); the hit is reported
    /// at its full speed all the same. Returns the health lost.
    /// </summary>
    public float ApplyImpact(Vector3 worldPoint, Vector3 inward, float impactSpeed, float damageShare = 1f)
    {
        LastDentedVertices = 0;
        if (!float.IsFinite(impactSpeed) || impactSpeed < MinImpactSpeed || !Vec.IsFinite(worldPoint)) return 0f;
        float share = float.IsFinite(damageShare) ? Math.Clamp(damageShare, 0f, 1f) : 1f;
        float now = World.Clock.Time;
        // One crash often touches two things in the same step (a post and the net beside it): the harder one
        // counts, whichever the physics reports first.
        bool harderInSameStep = now == _lastHitTime && share > _lastHitShare;
        if (now - _lastHitTime < HitInterval && !harderInSameStep) return 0f;
        _lastHitTime = now;
        _lastHitShare = share;

        float over = impactSpeed - MinImpactSpeed;
        float lost = MathF.Min(_health, over * DamagePerSpeed * share);
        _health -= lost;
        float depth = MathF.Min(MaxDeformPerHit, over * DeformPerSpeed) * share;
        if (inward.LengthSquared() < 1e-6f) inward = Vec.NormalizedOrZero(Transform.Position - worldPoint);
        if (depth > 0f) Dent(worldPoint, inward, depth);
        LastImpactPoint = worldPoint;
        OnDamaged?.Invoke(lost, impactSpeed);
        return lost;
    }

    /// <summary>
    /// Damage that is not a collision (a weapon hit): takes <paramref name="amount"/> of health at once and dents the
    /// body a little at the point. Returns the health lost.
    /// </summary>
    public float TakeDamage(float amount, Vector3 worldPoint)
    {
        if (!float.IsFinite(amount) || amount <= 0f || _health <= 0f) return 0f;
        float lost = MathF.Min(_health, amount);
        _health -= lost;
        if (Vec.IsFinite(worldPoint)) Dent(worldPoint, Vec.NormalizedOrZero(Transform.Position - worldPoint), MathF.Min(MaxDeformPerHit, amount * 0.3f));
        OnDamaged?.Invoke(lost, 0f);
        return lost;
    }

    // The bodies are flat-shaded boxes: moved vertices with their old normals would shade as if nothing had
    // happened, so a dent was only a slight change of outline. The faces it bent get normals of their new shape.
    static void ReshadeDented(Deformable t)
    {
        var mesh = t.Mesh;
        var verts = mesh.Vertices;
        var normals = mesh.Normals;
        var tris = mesh.Triangles;
        if (normals.Length != verts.Length) return;
        var moved = t.Moved;
        for (int i = 0; i < normals.Length; i++) if (moved[i]) normals[i] = Vector3.Zero;
        for (int i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            if (!moved[a] && !moved[b] && !moved[c]) continue;
            Vector3 f = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
            if (moved[a]) normals[a] += f;
            if (moved[b]) normals[b] += f;
            if (moved[c]) normals[c] += f;
        }
        for (int i = 0; i < normals.Length; i++)
            if (moved[i]) normals[i] = normals[i].LengthSquared() > 1e-12f ? Vector3.Normalize(normals[i]) : t.OriginalNormals[i];
    }

    /// <summary>
    /// How unevenly a dent sinks and buckles: 0 smooth; 1 anything from nothing to the full depth from one vertex
    /// to the next, and up to half of it sideways.
    /// </summary>
    public float Crumple { get; set; }

    // A smooth dip reads as nothing on a flat-shaded body; metal crumples. Each vertex sinks by its own share of
    // the dent and buckles a little sideways, both drawn from the vertex's original place, so the copies of a
    // corner that neighbouring faces keep move together and no crack opens.
    static uint Hash(Vector3 p, uint salt)
    {
        uint h = (uint)(int)MathF.Round(p.X * 1000f) * 73856093u ^ (uint)(int)MathF.Round(p.Y * 1000f) * 19349663u
            ^ (uint)(int)MathF.Round(p.Z * 1000f) * 83492791u ^ salt * 0x9e3779b9u;
        h ^= h >> 13; h *= 0x5bd1e995u; h ^= h >> 15;
        return h;
    }

    static float Unit(Vector3 p, uint salt) => (Hash(p, salt) & 0xffff) / 65535f;

    /// <summary>Where a vertex at <paramref name="original"/> goes, per metre of dent depth there.</summary>
    Vector3 CrumpleOffset(Vector3 original, Vector3 dir)
    {
        float c = Math.Clamp(Crumple, 0f, 1f);
        if (c <= 0f) return dir;
        Vector3 sideways = new(Unit(original, 1) * 2f - 1f, Unit(original, 2) * 2f - 1f, Unit(original, 3) * 2f - 1f);
        sideways -= dir * Vector3.Dot(sideways, dir);
        Vector3 o = dir * (1f - c * Unit(original, 0)) + sideways * (0.5f * c);
        float l = o.Length();
        return l > 1f ? o / l : o;
    }

    void Dent(Vector3 worldPoint, Vector3 inward, float depth)
    {
        float r = MathF.Max(DeformRadius, 0.01f);
        float r2 = r * r;
        float cap2 = MaxTotalDeform * MaxTotalDeform;
        for (int k = 0; k < _targets.Count; k++)
        {
            var t = _targets[k];
            var tr = t.Renderer.Transform;
            Vector3 local = tr.InverseTransformPoint(worldPoint);
            Vector3 dir = Vec.NormalizedOrZero(tr.InverseTransformDirection(inward));
            var verts = t.Mesh.Vertices;
            var orig = t.Original;
            int moved = 0;
            for (int i = 0; i < verts.Length; i++)
            {
                float d2 = Vector3.DistanceSquared(verts[i], local);
                if (d2 >= r2) continue;
                float f = 1f - MathF.Sqrt(d2) / r;
                Vector3 p = verts[i] + CrumpleOffset(orig[i], dir) * (depth * f * f);
                Vector3 off = p - orig[i];
                float o2 = off.LengthSquared();
                if (o2 > cap2) p = orig[i] + off * (MaxTotalDeform / MathF.Sqrt(o2));
                verts[i] = p;
                t.Moved[i] = true;
                moved++;
            }
            if (moved > 0)
            {
                ReshadeDented(t);
                t.Mesh.MarkModified();
                t.Dirty = true;
                IsDeformed = true;
                LastDentedVertices += moved;
            }
        }
    }
}
