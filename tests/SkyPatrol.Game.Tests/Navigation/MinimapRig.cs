/*
 * Builds a small world with a minimap manager, an icon container under a UI root, an orthographic
 * map camera and a bare transform for the car, so map tests need no full scene. Tests place
 * markers with Add, run the map by hand with Pass, and read the outcome through Marker and Icon.
 * The rig owns its TestWorld and disposes it.
 */
using System.Numerics;
using SkyPatrol.Game.Navigation;

namespace SkyPatrol.Game.Tests.Navigation;

/// <summary>A minimap on its own: the manager, an icon container, the map camera and a stand-in player car.</summary>
public sealed class MinimapRig : IDisposable
{
    /// <summary>
    /// The map tests expect Suspect1 to draw "s1" and DefaultOffScreen to draw "off", so keep these
    /// entries in step with the MarkerSprites values.
    /// </summary>
    public static readonly string[] Names = { "dot", "off", "self", "s1", "s2" };

    public readonly TestWorld Tw = new();
    public readonly MinimapManager Map;
    public readonly MinimapCamera Cam;
    public readonly GameObject Container;
    public readonly Transform Car;

    public MinimapRig(bool doRotate = false)
    {
        var w = Tw.World;
        (Map, Cam, Container, Car) = w.BuildDeferred(() =>
        {
            var car = new GameObject(w, "Car").Transform;
            var ui = new GameObject(w, "UI Root");
            ui.AddComponent<UIRoot>();
            var container = UITools.AddChild(ui, "Markers");
            var managers = new GameObject(w, "Managers");
            var map = managers.AddComponent<MinimapManager>();
            map.MarkerSpriteNames.AddRange(Names);
            map.MinimapContainer = container;
            map.PlayerTransform = car;
            var camGo = new GameObject(w, "MinimapCamera");
            var camera = camGo.AddComponent<Camera>();
            camera.Orthographic = true;
            var cam = camGo.AddComponent<MinimapCamera>();
            cam.SelfCamera = camera;
            cam.DoRotate = doRotate;
            return (map, cam, container, car);
        });
    }

    /// <summary>
    /// Calls the map update directly without stepping the world's frame.
    /// </summary>
    public void Pass() => Map.UpdateMap(TestWorld.Dt, Cam);

    /// <summary>
    /// Returns the new marker's id. The marker starts Visible and unturned, with both rotate-away
    /// options off.
    /// </summary>
    public int Add(Vector3 at, bool alwaysVisible = false, MinimapManager.MarkerType type = MinimapManager.MarkerType.Suspect) =>
        Map.CreateMarker(type, at, 0f, Vector3.One, Color.White, alwaysVisible, false, false,
            MinimapManager.MarkerStates.Visible, MinimapManager.MarkerSprites.Suspect1, MinimapManager.MarkerSprites.DefaultOffScreen);

    public MarkerData Marker(int id, MinimapManager.MarkerType type = MinimapManager.MarkerType.Suspect) => Map.GetMarker(type, id);

    public static Vector2 Icon(MarkerData m) => new(m.Obj.Transform.LocalPosition.X, m.Obj.Transform.LocalPosition.Y);

    public void Dispose() => Tw.Dispose();
}
