/*
 * Runs navigation inside a full game scene: the minimap with its HUD buttons, the GPS route line,
 * and the memory cost of steady updates. Each test builds a SceneRig and uses EnterFreeFlight to
 * click through the menus into a level, because the map camera is inactive until then. The tests
 * then step frames or call updates themselves, and read the results from the scene's navigation
 * objects.
 */
using System.Numerics;
using SkyPatrol.Game.Navigation;
using SkyPatrol.Content.Testing;
using SkyPatrol.Game.Traffic;

namespace SkyPatrol.Game.Tests.Navigation;

public class NavigationSceneTests
{
    /// <summary>
    /// The clicks must follow the order of the menus. The control choice does not appear in every
    /// run, so it is clicked only if found. The wait fails the test if the game has not started
    /// within 4 seconds, and two more frames run before the caller reads anything.
    /// </summary>
    static void EnterFreeFlight(SceneRig rig)
    {
        rig.Click("GDPRAccept");
        rig.Click("PlayFreeFlight");
        rig.Click("PlayBigCity");
        rig.Click("SelectVehicle", "0");
        if (rig.Find("SelectJoystickControls") != null) rig.Click("SelectJoystickControls");
        Assert.True(rig.Tw.RunUntil(() => rig.S.Screens.isInGame, 4f));
        rig.Tw.Frames(2);
    }

    [Fact]
    public void In_a_level_the_map_follows_the_car_shows_the_player_marker_and_zooms_from_the_hud()
    {
        using var rig = new SceneRig();
        var nav = rig.S.Navigation;
        Assert.NotNull(nav.Widgets);
        Assert.Same(nav.MapTexture, nav.Widgets.Map.Texture);
        Assert.Same(nav.Camera, rig.S.Camera.MinimapCamera);
        Assert.False(nav.Camera.GameObject.ActiveSelf);   // no map on the menus
        // Layer 13 holds what is drawn for the map alone: the main camera's mask leaves the bit
        // out and the map camera's includes it.
        Assert.Equal(0, rig.S.Camera.MainCamera.CullingMask & (1 << 13));
        Assert.NotEqual(0, nav.Camera.CullingMask & (1 << 13));

        EnterFreeFlight(rig);
        Assert.True(nav.Camera.IsActiveAndEnabled);
        var car = rig.S.Level.PlayerFlightHandler.Transform;
        var camPos = nav.Camera.Transform.Position;
        Assert.Equal(car.Position.X, camPos.X, 2);
        Assert.Equal(car.Position.Z, camPos.Z, 2);
        Assert.Equal(MinimapCamera.Height, camPos.Y);
        // The map camera takes the car's yaw, which keeps the car's heading at the top of the map.
        Assert.Equal(car.EulerAngles.Y, nav.MapCamera.Yaw, 1);

        var self = nav.Minimap.GetMarker(MinimapManager.MarkerType.SelfMarker, rig.S.Level.PlayerMarkerID);
        Assert.NotNull(self);
        Assert.Equal(MinimapManager.MarkerStates.Visible, self.State);
        Assert.True(self.Obj.ActiveInHierarchy);
        Assert.Equal(SpriteNames.MarkerSelf, self.CachedSprite.SpriteName);
        // The marker rides 20 m ahead of the car: straight up on the heading-up map.
        var icon = self.Obj.Transform.LocalPosition;
        Assert.Equal(0f, icon.X, 1);
        Assert.Equal(20f, icon.Y, 1);
        Assert.True(UISystem.For(rig.World).IsDrawn(self.CachedSprite));

        // Each click changes the zoom by 0.5, so two take it from 1 to 2. The camera size becomes
        // 100 × 2 = 200, and the marker 20 m ahead moves in to 20 / 2 = 10.
        rig.Click("ZoomOut");
        rig.Click("ZoomOut");
        rig.Tw.Frame();
        Assert.Equal(2f, nav.Minimap.ZoomLevel);
        Assert.Equal(200f, nav.Camera.OrthographicSize, 3);
        Assert.Equal(10f, self.Obj.Transform.LocalPosition.Y, 1);
        rig.Click("ZoomIn");
        rig.Tw.Frame();
        Assert.Equal(1.5f, nav.Minimap.ZoomLevel);

        // The read-outs run on their own.
        Assert.Matches(@"^\[b\]Speed:\[/b\] -?\d+ mph$", rig.S.Interface.Hud.SpeedLabel.Text);
        // Only the form of the text is checked, with an optional minus, since the values depend on
        // how the car is moving.
        Assert.Matches(@"^\[b\]Altitude:\[/b\] -?\d+ ft$", rig.S.Interface.Hud.AltitudeLabel.Text);
    }

    [Fact]
    public void A_route_on_the_city_roads_is_drawn_for_the_map_camera()
    {
        using var rig = new SceneRig();
        EnterFreeFlight(rig);
        var gps = rig.S.Navigation.Suspect1Gps;
        // The route object is switched on before it is given a destination.
        gps.GameObject.SetActive(true);
        var car = rig.S.Level.PlayerFlightHandler.Transform.Position;
        var mesh = rig.World.Get<TrafficLaneManager>()?.ActiveNavMesh;
        Assert.True(mesh != null && mesh.HasData, "the active map has a road mesh");
        // Somewhere on the roads a few hundred metres away.
        Assert.True(mesh.SamplePosition(car + new Vector3(300f, 0f, 250f), out var hit, 400f, GPSHandler.RouteAreaMask));
        // The destination is the point found on the road mesh, not the raw offset from the car,
        // which may lie off the roads.
        gps.SetDestination(hit.Position, false, false, true);
        rig.Tw.Frame();
        Assert.True(gps.HasPathBeenDrawn, "drawn and marked by the end of the frame");
        var line = gps.GPSTrail;
        Assert.True(line.Enabled);
        // A line needs at least two points, and the handler caps how many corners it processes.
        Assert.InRange(line.PositionCount, 2, gps.MaxCornersToProcess);
        // The whole route is drawn at one fixed height, whatever the height of the road beneath.
        Assert.All(Enumerable.Range(0, line.PositionCount), i => Assert.Equal(gps.LineYPosition, line.GetPosition(i).Y));
        Assert.Equal(GPSHandler.Red, gps.GPSMat.Color);
        Assert.Equal(13, gps.GameObject.Layer);
        // The width scales with the zoom, so the line keeps the same apparent width while the map
        // covers more ground.
        Assert.Equal(5f * rig.S.Navigation.Minimap.ZoomLevel, line.StartWidth);
    }

    [Fact]
    public void Steady_map_passes_and_read_outs_allocate_nothing()
    {
        using var rig = new SceneRig();
        EnterFreeFlight(rig);
        var nav = rig.S.Navigation;
        var labels = nav.Labels;
        var car = rig.S.Level.PlayerFlightHandler;
        // The five markers take different paths through the pass. At zoom 1, numbers 0 and 1 are
        // on the map, 2 and 4 are out of range but always visible and sit on the rim, and 3 is
        // hidden. Number 1 also rotates away from the centre.
        for (int i = 0; i < 5; i++) nav.Minimap.CreateMarker(MinimapManager.MarkerType.Suspect, car.Transform.Position + new Vector3(i * 60f, 0f, 40f),
            15f * i, Vector3.One, Color.Red, i % 2 == 0, i == 1, true, MinimapManager.MarkerStates.Visible,
            MinimapManager.MarkerSprites.Suspect1, MinimapManager.MarkerSprites.DefaultOffScreen);
        // Warm-up passes let one-time allocations happen before the measured rounds, which must
        // allocate nothing.
        for (int i = 0; i < 30; i++) { nav.Minimap.UpdateMap(TestWorld.Dt, nav.MapCamera); labels.UpdateLabel(IngameLabelManager.LabelType.Speed, ""); }
        Assert.Equal(0, SteadyAllocations.QuieterOfTwo(200, _ =>
        {
            nav.MapCamera.Follow(car.Transform);
            nav.Minimap.UpdateMap(TestWorld.Dt, nav.MapCamera);
            labels.UpdateLabel(IngameLabelManager.LabelType.Speed, "");
            labels.UpdateLabel(IngameLabelManager.LabelType.Altitude, "");
        }));
    }
}
