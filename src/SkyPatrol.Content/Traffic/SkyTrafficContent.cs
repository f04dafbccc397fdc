/*
 * Provides the looks of the flying cars and the places they circle. Templates hands out one entry
 * per paint, and each entry calls BuildCar only when a car is wanted; that call makes the shared
 * meshes and materials on first use. Points is a separate path that turns a map's fly-around data
 * into transforms. Meshes and materials are static and shared between worlds, so they are created
 * under one lock.
 */
using System.Numerics;
using SkyPatrol.Content.Maps;

namespace SkyPatrol.Content.Traffic;

/// <summary>
/// Flying traffic over the cities: hover-car templates, the fly-around points of each map and the sky
/// traffic manager that circles them. The fleet follows whichever map is shown.
/// </summary>
public static class SkyTrafficContent
{
    /// <summary>
    /// The index in this array is the paint's identity: it names the template and keys the material
    /// cache.
    /// </summary>
    static readonly Color32[] Paints =
    {
        new(240, 240, 245), new(220, 50, 50), new(40, 120, 230), new(250, 190, 30), new(60, 200, 120), new(160, 70, 210),
    };

    /// <summary>
    /// The hull mesh is plain white and common to all paints, so a car's colour comes from its
    /// material alone.
    /// </summary>
    static Mesh _hull, _glow;
    static readonly Dictionary<int, Material> Mats = new();
    static Material _detail, _glowMat;
    static readonly object Gate = new();

    /// <summary>
    /// The hull field doubles as the "already built" mark for both meshes and both common
    /// materials. BuildCar reads those fields without the lock, so it has to call this first.
    /// </summary>
    static void EnsureMeshes()
    {
        lock (Gate)
        {
            if (_hull != null) return;
            var b = new MeshBuilder();
            var white = new Color32(255, 255, 255);
            b.AddBeveledBox(new Vector3(0, 0.45f, 0), new Vector3(1.9f, 0.7f, 4.4f), 0.15f, white);
            b.AddBeveledBox(new Vector3(0, 1.0f, -0.3f), new Vector3(1.5f, 0.55f, 2.2f), 0.15f, white);
            // The wing reaches 2.1 to each side, past the hull's 0.95, and so carries the two
            // glowing discs at 1.9.
            b.AddBox(new Vector3(0, 0.4f, 0), new Vector3(4.2f, 0.1f, 1.2f), white);
            _hull = b.ToMesh("SkyCar hull");
            var g = new MeshBuilder();
            // Slightly wider than the cabin it wraps (1.52 against 1.5), so the glass shows 0.01
            // on each side.
            g.AddBox(new Vector3(0, 1.02f, -0.3f), new Vector3(1.52f, 0.38f, 2.0f), new Color32(40, 60, 80));
            for (int s = -1; s <= 1; s += 2)
            {
                g.AddCylinder(new Vector3(s * 1.9f, 0.3f, 0), 0.35f, 0.16f, 12, new Color32(120, 230, 255));
                g.AddBox(new Vector3(s * 0.65f, 0.45f, 2.22f), new Vector3(0.35f, 0.12f, 0.05f), new Color32(255, 250, 220));
            }
            _glow = g.ToMesh("SkyCar glow");
            _detail = new Material("SkyCarDetail", Color.White);
            _glowMat = new Material("SkyCarGlow", Color.White) { EmissionColor = new Color(0.6f, 0.9f, 1f) };
        }
    }

    /// <summary>
    /// Gives the one material for a paint, made on first request. The index must lie within Paints;
    /// it is not wrapped.
    /// </summary>
    static Material Paint(int i)
    {
        lock (Gate)
        {
            if (!Mats.TryGetValue(i, out var m))
            {
                var c = Paints[i];
                // Turns byte channels into the 0 to 1 range, so 220 becomes about 0.86.
                Mats[i] = m = new Material("SkyCar " + i, new Color(c.R / 255f, c.G / 255f, c.B / 255f));
            }
            return m;
        }
    }

    /// <summary>The flying car templates, one per paint.</summary>
    public static List<Template> Templates()
    {
        var list = new List<Template>();
        for (int i = 0; i < Paints.Length; i++)
        {
            // The lambda runs after the loop has ended and a for variable is shared by all its
            // passes, so without this copy every template would ask for paint 6, which is out of
            // range.
            int paint = i;
            list.Add(new Template("SkyCar " + i, w => BuildCar(w, paint)));
        }
        return list;
    }

    /// <summary>
    /// The car is scenery only: two drawn children under a bare root, with no body or collider.
    /// </summary>
    static GameObject BuildCar(World world, int paint)
    {
        EnsureMeshes();
        var root = new GameObject(world, "SkyCar");
        int layer = world.Layers.NameToLayer("Sky");
        var hull = new GameObject(world, "Hull", root.Transform);
        var r = hull.AddComponent<MeshRenderer>();
        r.Mesh = _hull;
        r.SharedMaterial = Paint(paint);
        var glow = new GameObject(world, "Glow", root.Transform);
        var g = glow.AddComponent<MeshRenderer>();
        g.Mesh = _glow;
        g.SharedMaterial = _glowMat;
        // Comes after both children are attached so that the layer reaches them too; it is skipped
        // when the world has no such layer.
        if (layer >= 0) root.SetLayerRecursively(layer);
        return root;
    }

    /// <summary>The centre points of a map as objects under <paramref name="parent"/> (their right and forward span the circle).</summary>
    public static List<Transform> Points(World world, MapLayout map, Transform parent)
    {
        // Each call makes a new holder with new points, so calling twice for one map leaves two
        // sets. The list keeps the map's order and is empty when the map has no points.
        var holder = new GameObject(world, "FlyAroundPoints " + map.Name, parent);
        var list = new List<Transform>();
        foreach (var p in map.FlyAroundPoints)
        {
            var go = new GameObject(world, "Point", holder.Transform);
            go.Transform.SetPositionAndRotation(p.Position, p.Rotation);
            list.Add(go.Transform);
        }
        return list;
    }
}
