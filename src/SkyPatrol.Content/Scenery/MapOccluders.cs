using SkyPatrol.Content.Maps;

namespace SkyPatrol.Content.Scenery;

/// <summary>
/// The map's occluders: the boxes of the buildings whose walls and roof are drawn solid all round. Container stacks
/// (thin gaps between the boxes) and stadium stands (open seating) stay out.
/// </summary>
public static class MapOccluders
{
    /// <summary>Whether a building of this kind hides everything behind its box.</summary>
    public static bool IsSolid(BuildingKind kind) => kind is not (BuildingKind.Container or BuildingKind.Stand);

    public static OccluderBox[] For(MapLayout layout)
    {
        var list = new List<OccluderBox>(layout.Buildings.Count);
        foreach (var b in layout.Buildings)
            if (IsSolid(b.Kind) && b.Size.X > 0.5f && b.Size.Y > 0.5f && b.Size.Z > 0.5f)
                list.Add(new OccluderBox(b.Center, b.Size, b.Yaw));
        return list.ToArray();
    }

    /// <summary>Adds the occluders under <paramref name="parent"/> on the buildings' layer.</summary>
    internal static OccluderSet Add(World world, Transform parent, MapLayout layout, int buildingLayer)
    {
        var go = new GameObject(world, "Occluders", parent) { Layer = buildingLayer };
        var set = go.AddComponent<OccluderSet>();
        set.SetBoxes(For(layout));
        return set;
    }
}
