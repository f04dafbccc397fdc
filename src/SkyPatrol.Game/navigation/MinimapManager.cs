/*
 * Stores minimap markers in one list per MarkerType, with the enum's value as the list index.
 * CreateMarker appends to a group and returns the marker's position there, so callers address a
 * marker by its type and that number together. The short overload fills in defaults, including the
 * Hidden state, and passes on to the full one.
 */
using System.Numerics;
using SkyPatrol.Engine;

namespace SkyPatrol.Game;

/// <summary>One minimap marker's data.</summary>
public sealed class MarkerData
{
    public Vector3 Location;
    public float Rotation;
    public Vector3 Scale = Vector3.One;
    public Color Color = Color.White;
    public bool AlwaysVisible, RotateAway, RotateAwayOffScreen;
    public MinimapManager.MarkerStates State;
    public MinimapManager.MarkerSprites Sprite, OffScreenSprite;
}

/// <summary>
/// Minimap markers in groups. The markers' data is kept here; the map pass that places their icons
/// comes with the minimap.
/// </summary>
public sealed class MinimapManager : Component
{
    public enum MarkerType { SelfMarker = 0, Suspect = 1 }
    public enum MarkerStates { Hidden = 0, Visible = 1, Disabled = 2 }
    public enum MarkerSprites { Default = 0, DefaultOffScreen = 1, SelfMarker = 2, Suspect1 = 3, Suspect2 = 4 }

    public static MinimapManager Instance => World.CurrentOrNull?.Get<MinimapManager>();

    public Transform PlayerTransform;
    /// <summary>
    /// Needs one inner list for each MarkerType value, in enum order: a new type without a list
    /// here makes CreateMarker, ClearMarkers and MarkerCount throw on the index.
    /// </summary>
    public readonly List<List<MarkerData>> Markers = new() { new(), new() };

    protected override void Awake() => World.Publish(this);
    protected override void OnDestroy() => World.Unpublish(this);

    public int CreateMarker(MarkerType Type, Vector3 LocationData, float Rotation, Vector3 Scale, Color Color, bool AlwaysVisible,
        bool RotateAway, bool RotateAwayOffScreen, MarkerStates State, MarkerSprites Sprite, MarkerSprites OffScreenSprite)
    {
        var group = Markers[(int)Type];
        group.Add(new MarkerData
        {
            Location = LocationData, Rotation = Rotation, Scale = Scale, Color = Color, AlwaysVisible = AlwaysVisible,
            RotateAway = RotateAway, RotateAwayOffScreen = RotateAwayOffScreen, State = State, Sprite = Sprite, OffScreenSprite = OffScreenSprite,
        });
        // The index counts within the group only, so the first Suspect is 0 even when a SelfMarker
        // 0 exists. Clearing the group ends its meaning, because numbering starts at 0 again.
        return group.Count - 1;
    }

    public int CreateMarker(MarkerType Type, Vector3 LocationData) =>
        CreateMarker(Type, LocationData, 0f, Vector3.One, Color.White, false, false, false, MarkerStates.Hidden, MarkerSprites.Default, MarkerSprites.DefaultOffScreen);

    public void ClearMarkers(MarkerType Type) => Markers[(int)Type].Clear();

    public void ClearAllMarkers() { foreach (var g in Markers) g.Clear(); }

    public int MarkerCount(MarkerType type) => Markers[(int)type].Count;
}
