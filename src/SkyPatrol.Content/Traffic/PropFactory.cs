/*
 * Supplies the loose street props of a map from one table that holds a mesh, material, collider
 * box and mass for each kind. BuildProps is the way in for a whole map: it makes the root and its
 * manager, calls Build for each placement, and only then lets the manager collect and show the
 * result. Build looks its kind up in the table, which the first lookup fills under a lock, and
 * assembles the object inside a deferred build. The meshes and the single material are shared by
 * all copies, in every world, so changing one at run time changes them all.
 */
using System.Numerics;
using SkyPatrol.Content.Maps;
using SkyPatrol.Game.Traffic;

namespace SkyPatrol.Content.Traffic;

/// <summary>
/// The loose street props of a map (bins, cones, barriers, benches, crates): frozen bodies that only the
/// player's car sets loose. They are built with their map and shown at once (the prop manager collects
/// and shows them as soon as they exist), so they appear and vanish with the map's root.
/// </summary>
public static class PropFactory
{
    /// <summary>
    /// What all props of one kind have in common; Build copies the references and numbers from here
    /// and never writes to them.
    /// </summary>
    sealed class Kind
    {
        public Mesh Mesh;
        public Material Material;
        /// <summary>
        /// In the prop's own space, with the ground at y = 0, so a box that stands on the ground
        /// has its centre at half its height.
        /// </summary>
        public Vector3 ColliderCenter, ColliderSize;
        public float Mass;
    }

    /// <summary>
    /// Guards the filling of the table, since the cache is static and worlds on different threads
    /// may ask for it at once.
    /// </summary>
    static readonly object Gate = new();
    static Dictionary<PropKind, Kind> _kinds;

    /// <summary>
    /// Returns the finished table, building all kinds on the first call. A new PropKind needs an
    /// entry here, or Build throws when it looks the kind up.
    /// </summary>
    static Dictionary<PropKind, Kind> Kinds()
    {
        lock (Gate)
        {
            if (_kinds != null) return _kinds;
            var mat = new Material("Props", Color.White);
            var k = new Dictionary<PropKind, Kind>();

            var b = new MeshBuilder();
            // The body fills y 0 to 1 and the lid 1 to 1.06, so the collider is 1.06 high with its
            // centre at 0.53.
            b.AddCylinder(new Vector3(0, 0.5f, 0), 0.32f, 1f, 12, new Color32(40, 110, 60));
            b.AddCylinder(new Vector3(0, 1.03f, 0), 0.34f, 0.06f, 12, new Color32(30, 80, 45));
            k[PropKind.Bin] = new Kind { Mesh = b.ToMesh("Bin"), Material = mat, ColliderCenter = new(0, 0.53f, 0), ColliderSize = new(0.66f, 1.06f, 0.66f), Mass = 25f };

            b = new MeshBuilder();
            b.AddBox(new Vector3(0, 0.02f, 0), new Vector3(0.42f, 0.04f, 0.42f), new Color32(30, 30, 30));
            b.AddFrustum(new Vector3(0, 0.38f, 0), 0.17f, 0.03f, 0.7f, 10, new Color32(255, 110, 20), smooth: false);
            // The white band must be slightly wider than the cone at the same height or it would
            // vanish inside it: at y 0.36 the cone's radius is about 0.104 and the band's is
            // 0.115.
            b.AddFrustum(new Vector3(0, 0.42f, 0), 0.115f, 0.085f, 0.12f, 10, new Color32(245, 245, 245), smooth: false);
            k[PropKind.Cone] = new Kind { Mesh = b.ToMesh("Cone"), Material = mat, ColliderCenter = new(0, 0.36f, 0), ColliderSize = new(0.4f, 0.72f, 0.4f), Mass = 4f };

            b = new MeshBuilder();
            // Four boards 0.6 wide, centred on x -0.9, -0.3, 0.3 and 0.9, meet edge to edge in
            // alternating red and white.
            for (int i = 0; i < 4; i++)
                b.AddBox(new Vector3(-0.9f + i * 0.6f, 0.55f, 0), new Vector3(0.6f, 0.22f, 0.1f), i % 2 == 0 ? new Color32(230, 40, 40) : new Color32(245, 245, 245));
            b.AddBox(new Vector3(-0.95f, 0.32f, 0), new Vector3(0.08f, 0.64f, 0.08f), new Color32(70, 70, 74));
            b.AddBox(new Vector3(0.95f, 0.32f, 0), new Vector3(0.08f, 0.64f, 0.08f), new Color32(70, 70, 74));
            b.AddBox(new Vector3(-0.95f, 0.03f, 0), new Vector3(0.12f, 0.06f, 0.6f), new Color32(70, 70, 74));
            b.AddBox(new Vector3(0.95f, 0.03f, 0), new Vector3(0.12f, 0.06f, 0.6f), new Color32(70, 70, 74));
            k[PropKind.Barrier] = new Kind { Mesh = b.ToMesh("Barrier"), Material = mat, ColliderCenter = new(0, 0.35f, 0), ColliderSize = new(2f, 0.7f, 0.5f), Mass = 30f };

            b = new MeshBuilder();
            var wood = new Color32(150, 100, 60);
            b.AddBox(new Vector3(0, 0.45f, 0), new Vector3(1.8f, 0.06f, 0.45f), wood);
            b.AddBox(new Vector3(0, 0.78f, -0.2f), new Vector3(1.8f, 0.3f, 0.05f), wood);
            b.AddBox(new Vector3(-0.8f, 0.22f, 0), new Vector3(0.08f, 0.44f, 0.4f), new Color32(60, 60, 64));
            b.AddBox(new Vector3(0.8f, 0.22f, 0), new Vector3(0.08f, 0.44f, 0.4f), new Color32(60, 60, 64));
            k[PropKind.Bench] = new Kind { Mesh = b.ToMesh("Bench"), Material = mat, ColliderCenter = new(0, 0.47f, -0.05f), ColliderSize = new(1.8f, 0.94f, 0.5f), Mass = 45f };

            b = new MeshBuilder();
            b.AddBox(new Vector3(0, 0.45f, 0), new Vector3(0.9f, 0.9f, 0.9f), new Color32(190, 140, 80));
            // The strips on front and back are centred just beyond the crate's face at 0.45 and
            // reach 0.465, so they stand out instead of flickering in the same plane.
            b.AddBox(new Vector3(0, 0.45f, 0.455f), new Vector3(0.8f, 0.12f, 0.02f), new Color32(140, 98, 52));
            b.AddBox(new Vector3(0, 0.45f, -0.455f), new Vector3(0.8f, 0.12f, 0.02f), new Color32(140, 98, 52));
            k[PropKind.Crate] = new Kind { Mesh = b.ToMesh("Crate"), Material = mat, ColliderCenter = new(0, 0.45f, 0), ColliderSize = new(0.9f, 0.9f, 0.9f), Mass = 35f };
            // The field is set only when every kind is in, so a failure on the way leaves it null
            // and the next call starts again.
            return _kinds = k;
        }
    }

    /// <summary>Builds one prop at a placement (wakes only once all its parts exist).</summary>
    public static GameObject Build(World world, PropKind kind, Vector3 position, float yaw, Transform parent)
    {
        // Looked up before the deferred build starts, so an unknown kind throws before any object
        // exists.
        var k = Kinds()[kind];
        return world.BuildDeferred(() =>
        {
            var go = new GameObject(world, kind.ToString(), parent);
            int layer = world.Layers.NameToLayer("Props");
            // A negative index means the world has no such layer; the prop then keeps the layer it
            // was created with.
            if (layer >= 0) go.Layer = layer;
            go.Transform.SetPositionAndRotation(position, Rot.Euler(0f, yaw, 0f));
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = k.Mesh;
            r.SharedMaterial = k.Material;
            var body = go.AddComponent<Rigidbody>();
            body.Mass = k.Mass;
            var box = go.AddComponent<BoxCollider>();
            box.Center = k.ColliderCenter;
            box.Size = k.ColliderSize;
            go.AddComponent<UnfreezeOnCollision>();
            return go;
        });
    }

    /// <summary>Builds every prop of <paramref name="map"/> under a prop manager below <paramref name="mapRoot"/>,
    /// then collects and shows them.</summary>
    public static UnfreezeManager BuildProps(World world, MapLayout map, Transform mapRoot)
    {
        var root = new GameObject(world, "Props", mapRoot);
        var manager = root.AddComponent<UnfreezeManager>();
        foreach (var p in map.Props) Build(world, p.Kind, p.Position, p.Yaw, root.Transform);
        // Must come after the loop, because the manager gathers the props that exist at this
        // moment. A map without props still gets its root and manager.
        manager.PopulateList();
        manager.ShowAllPhysicalObjects();
        return manager;
    }
}
