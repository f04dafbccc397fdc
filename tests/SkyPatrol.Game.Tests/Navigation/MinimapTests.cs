/*
 * Checks how the minimap turns world positions into icons: which markers show, where they sit, and
 * which sprite, turn and scale they get. Most tests build a MinimapRig, add markers, run a pass by
 * hand and read the icons back. On an unrotated map, an offset (x, z) from the car becomes the
 * icon position (x, y) divided by the zoom level, and the map's radius is 120 icon units. Others
 * cover zoom steps, marker pools, ids, throttling and the map camera, which follows the car and
 * switches fog off while it draws.
 */
using System.Numerics;
using MT = SkyPatrol.Game.Navigation.MinimapManager.MarkerType;
using MS = SkyPatrol.Game.Navigation.MinimapManager.MarkerStates;
using SkyPatrol.Game.Navigation;

namespace SkyPatrol.Game.Tests.Navigation;

public class MinimapTests
{
    /// <summary>
    /// Compares by distance with a small tolerance, since icon positions come out of float division
    /// and rotation.
    /// </summary>
    static void Near(Vector2 expected, Vector2 actual, float tol = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    [Fact]
    public void A_marker_exactly_on_the_radius_is_on_the_map_with_its_normal_sprite()
    {
        using var rig = new MinimapRig();
        // The range test includes its limit and ignores height: with the 30 m of height counted,
        // the distance would be about 123.7 and the marker would be hidden.
        int id = rig.Add(new Vector3(0f, 30f, 120f));
        rig.Pass();
        var m = rig.Marker(id);
        Assert.Equal(MS.Visible, m.State);
        Assert.True(m.Obj.ActiveSelf);
        Assert.Equal("s1", m.CachedSprite.SpriteName);
        Near(new Vector2(0f, 120f), MinimapRig.Icon(m));
        Assert.Equal(0f, m.Location.Y);   // heights are dropped on every pass
    }

    [Fact]
    public void An_always_visible_marker_far_away_sits_on_the_rim_with_its_off_map_sprite()
    {
        using var rig = new MinimapRig();
        rig.Car.Position = new Vector3(10f, 5f, 10f);
        // The offset (3000, -4000) is 5000 long and points along (0.6, -0.8), so on the rim of
        // radius 120 the icon lands at (72, -96). The car is off the origin to prove that offsets
        // are taken from it.
        int id = rig.Add(new Vector3(10f + 3000f, 0f, 10f - 4000f), alwaysVisible: true);
        rig.Pass();
        var m = rig.Marker(id);
        Assert.Equal(MS.Visible, m.State);
        Assert.Equal("off", m.CachedSprite.SpriteName);
        Near(new Vector2(120f * 0.6f, -120f * 0.8f), MinimapRig.Icon(m));

        // Back inside the range it gets its map sprite again.
        rig.Map.SetMarkerLocation(MT.Suspect, id, new Vector3(10f + 30f, 0f, 10f));
        rig.Pass();
        Assert.Equal("s1", m.CachedSprite.SpriteName);
        Near(new Vector2(30f, 0f), MinimapRig.Icon(m));
    }

    [Fact]
    public void A_marker_out_of_range_is_hidden_and_comes_back_but_a_disabled_one_is_left_alone()
    {
        using var rig = new MinimapRig();
        int id = rig.Add(new Vector3(0f, 0f, 50f));
        rig.Pass();
        var m = rig.Marker(id);
        Assert.True(m.Obj.ActiveSelf);

        // The marker is now 250 m from the car, well past 120, so the pass itself hides it.
        rig.Car.Position = new Vector3(0f, 0f, -200f);
        rig.Pass();
        Assert.Equal(MS.Hidden, m.State);
        Assert.False(m.Obj.ActiveSelf);

        rig.Car.Position = new Vector3(0f, 0f, 0f);
        rig.Pass();
        Assert.Equal(MS.Visible, m.State);
        Assert.True(m.Obj.ActiveSelf);

        // Hidden is undone by the next pass in range, but Disabled is the caller's choice: the
        // marker is 50 m away here and still must not reappear.
        rig.Map.SetMarkerState(MT.Suspect, MS.Disabled, id, false);
        rig.Pass();
        Assert.Equal(MS.Disabled, m.State);
        Assert.False(m.Obj.ActiveSelf);
    }

    [Fact]
    public void Without_rotation_offsets_and_custom_rotations_ignore_the_camera_yaw()
    {
        using var rig = new MinimapRig(doRotate: false);
        // The camera is yawed by 90 degrees on purpose. If the map used that yaw, the icon would
        // leave (0, 40) and the custom angle would read 120 instead of 30.
        rig.Cam.Transform.Rotation = Rot.Euler(90f, 90f, 0f);
        int id = rig.Add(new Vector3(0f, 0f, 40f));
        rig.Map.SetMarkerRotation(MT.Suspect, id, 30f);
        rig.Pass();
        var m = rig.Marker(id);
        Near(new Vector2(0f, 40f), MinimapRig.Icon(m));
        Assert.Equal(30f, m.Obj.Transform.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void With_rotation_the_map_turns_so_the_car_heading_points_up()
    {
        using var rig = new MinimapRig(doRotate: true);
        rig.Car.Rotation = Rot.Euler(0f, 90f, 0f);   // heading east
        // Follow has to run before the pass, because it gives the camera the car's yaw, and the
        // pass turns the icons by the camera's yaw.
        rig.Cam.Follow(rig.Car);
        Assert.Equal(new Vector3(0f, MinimapCamera.Height, 0f), rig.Cam.Transform.Position);
        Assert.Equal(90f, rig.Cam.Yaw, 2);
        Assert.True(Vector3.Distance(-Vector3.UnitY, rig.Cam.Transform.Forward) < 1e-4f, "the camera looks straight down");
        Assert.True(Vector3.Distance(Vector3.UnitX, rig.Cam.Transform.Up) < 1e-4f, "the car's heading is up on the map");

        int ahead = rig.Add(new Vector3(40f, 0f, 0f));
        int right = rig.Add(new Vector3(0f, 0f, -40f));   // the car's right when it heads east
        int custom = rig.Add(new Vector3(0f, 0f, 10f));
        // The camera's yaw is added to a marker's own angle when the map turns. Euler angles read
        // back in the range 0 to 360, so the folded -170 shows as 190 in the check below.
        rig.Map.SetMarkerRotation(MT.Suspect, custom, 100f);
        rig.Pass();
        Near(new Vector2(0f, 40f), MinimapRig.Icon(rig.Marker(ahead)));
        Near(new Vector2(40f, 0f), MinimapRig.Icon(rig.Marker(right)));
        // 100 + 90 = 190 folds to -170.
        Assert.Equal(190f, rig.Marker(custom).Obj.Transform.LocalEulerAngles.Z, 1);
    }

    /// <summary>
    /// The divisor is the zoom held between 1 and 1.25: zoom 0.5 divides by 1, 1.1 by 1.1, and 2 by
    /// 1.25, which leaves 0.8 of the size.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(1.1f, 1.1f)]
    [InlineData(1.25f, 1.25f)]
    [InlineData(2f, 1.25f)]
    public void Icons_keep_their_scale_up_to_zoom_1_and_shrink_at_most_to_a_fifth_less(float zoom, float divisor)
    {
        using var rig = new MinimapRig();
        rig.Map.ZoomLevel = zoom;
        // The uneven scale shows that each axis is divided separately and the marker's proportions
        // survive.
        int id = rig.Map.CreateMarker(MT.Suspect, new Vector3(0f, 0f, 20f), 0f, new Vector3(1f, 1.3f, 1f), Color.White, false, false, false,
            MS.Visible, MinimapManager.MarkerSprites.Default, MinimapManager.MarkerSprites.DefaultOffScreen);
        rig.Pass();
        var s = rig.Marker(id).Obj.Transform.LocalScale;
        Assert.Equal(1f / divisor, s.X, 4);
        Assert.Equal(1.3f / divisor, s.Y, 4);
    }

    [Fact]
    public void Zoom_2_covers_twice_the_world_and_halves_icon_distances()
    {
        using var rig = new MinimapRig();
        rig.Map.ZoomLevel = 2f;
        // At zoom 2 the range is 120 × 2 = 240 m. The marker at 100 m draws at 50, the one at 240
        // m is still on the map at 120, and the one at 241 m is hidden.
        int near = rig.Add(new Vector3(100f, 0f, 0f));
        int edge = rig.Add(new Vector3(0f, 0f, -240f));
        int beyond = rig.Add(new Vector3(0f, 0f, 241f));
        rig.Pass();
        Near(new Vector2(50f, 0f), MinimapRig.Icon(rig.Marker(near)));
        Near(new Vector2(0f, -120f), MinimapRig.Icon(rig.Marker(edge)));
        Assert.Equal(MS.Visible, rig.Marker(edge).State);
        Assert.Equal(MS.Hidden, rig.Marker(beyond).State);
    }

    /// <summary>
    /// The limit is compared with the zoom before the step, and the sum is not clamped. From 5 the
    /// step is refused; from 4.9 it is added whole.
    /// </summary>
    [Theory]
    [InlineData(4.9f, 0.5f, 5.4f)]   // still below the limit: the step overshoots
    [InlineData(5f, 0.5f, 5f)]
    [InlineData(1f, 0.5f, 1.5f)]
    public void Zoom_out_adds_only_while_below_the_maximum(float start, float step, float expected)
    {
        using var rig = new MinimapRig();
        rig.Map.ZoomLevel = start;
        rig.Map.ZoomOut(step);
        Assert.Equal(expected, rig.Map.ZoomLevel, 4);
    }

    /// <summary>
    /// Zooming in follows the same rule at the other end: 0.5 stays put, while 0.6 passes the check
    /// and drops to 0.1.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 0.5f, 0.1f)]
    [InlineData(0.5f, 0.5f, 0.5f)]
    [InlineData(2f, 0.5f, 1.5f)]
    public void Zoom_in_subtracts_only_while_above_the_minimum(float start, float step, float expected)
    {
        using var rig = new MinimapRig();
        rig.Map.ZoomLevel = start;
        rig.Map.ZoomIn(step);
        Assert.Equal(expected, rig.Map.ZoomLevel, 4);
    }

    [Fact]
    public void A_pool_of_three_with_one_location_puts_the_rest_at_the_origin()
    {
        using var rig = new MinimapRig();
        rig.Add(new Vector3(5f, 0f, 5f));
        // Making a pool replaces the group: the marker added before is gone, so the count is 3 and
        // not 4.
        rig.Map.CreateMarkerPool(MT.Suspect, 3, new[] { new Vector3(7f, 1f, 9f) }, MinimapManager.MarkerSprites.Suspect2);
        Assert.Equal(3, rig.Map.MarkerCount(MT.Suspect));
        // The height of 1 is still there because no pass has run to drop it.
        Assert.Equal(new Vector3(7f, 1f, 9f), rig.Marker(0).Location);
        Assert.Equal(Vector3.Zero, rig.Marker(1).Location);
        Assert.Equal(Vector3.Zero, rig.Marker(2).Location);
        Assert.All(new[] { 0, 1, 2 }, i =>
        {
            Assert.Equal(MS.Hidden, rig.Marker(i).State);
            Assert.Equal(MinimapManager.MarkerSprites.Suspect2, rig.Marker(i).Sprite);
            Assert.Equal(MinimapManager.MarkerSprites.DefaultOffScreen, rig.Marker(i).OffScreenSprite);
        });
        // A size of 0 accepts null locations and leaves the group empty.
        rig.Map.CreateMarkerPool(MT.Suspect, 0, null, MinimapManager.MarkerSprites.Default);
        Assert.Equal(0, rig.Map.MarkerCount(MT.Suspect));
    }

    [Fact]
    public void Clearing_destroys_the_icons_and_restarts_ids_and_setters_ignore_unknown_ids()
    {
        using var rig = new MinimapRig();
        rig.Add(Vector3.Zero);
        // Ids count up from 0 within a marker type, so the second one is 1.
        int second = rig.Add(Vector3.Zero);
        Assert.Equal(1, second);
        var icon = rig.Marker(second).Obj;
        rig.Map.ClearMarkers(MT.Suspect);
        // A frame is stepped before the icon is checked for being destroyed.
        rig.Tw.Frame();
        Assert.True(icon.IsDestroyed);
        Assert.Equal(0, rig.Add(Vector3.Zero));

        // Only id 0 exists now, so 5, 1 and -1 are all unknown. Id 1 was valid before the clear,
        // which shows that a stale id is ignored as well.
        rig.Map.SetMarkerLocation(MT.Suspect, 5, new Vector3(1f, 2f, 3f));
        rig.Map.SetMarkerState(MT.Suspect, MS.Disabled, 1, true);
        rig.Map.SetMarkerColor(MT.Suspect, -1, Color.Red);
        Assert.Equal(1, rig.Map.MarkerCount(MT.Suspect));
        Assert.Equal(MS.Visible, rig.Marker(0).State);
        // Other groups are untouched by a clear.
        rig.Map.CreateMarker(MT.SelfMarker, Vector3.Zero);
        rig.Map.ClearMarkers(MT.Suspect);
        Assert.Equal(1, rig.Map.MarkerCount(MT.SelfMarker));
    }

    [Fact]
    public void Creating_a_marker_forces_its_state_and_sets_custom_rotation_only_for_a_turn()
    {
        using var rig = new MinimapRig();
        // Without a state argument the marker starts hidden, and its icon is switched off at once
        // rather than at the next pass.
        int hidden = rig.Map.CreateMarker(MT.Suspect, Vector3.Zero);
        Assert.False(rig.Marker(hidden).Obj.ActiveSelf);
        Assert.False(rig.Marker(hidden).CustomRotation);
        Assert.Equal(MinimapManager.IconDepth, rig.Marker(hidden).CachedSprite.Depth);
        // A starting turn other than 0 marks the rotation as custom; the marker above, made
        // without one, is not.
        int turned = rig.Map.CreateMarker(MT.Suspect, Vector3.Zero, 45f, Vector3.One, Color.White, false, false);
        Assert.True(rig.Marker(turned).CustomRotation);
        rig.Map.DisableMarkerRotation(MT.Suspect, turned);
        rig.Map.SetMarkerLocation(MT.Suspect, turned, new Vector3(0f, 0f, 10f));
        // The state is set directly on the marker so that the pass places the icon. The icon then
        // stands upright, although it was created with a turn of 45.
        rig.Marker(turned).State = MS.Visible;
        rig.Pass();
        Assert.Equal(Quaternion.Identity, rig.Marker(turned).Obj.Transform.LocalRotation);
    }

    /// <summary>
    /// The cases cover the four axes and the four quadrants, where a wrong sign in the angle would
    /// show. For (30, 40) the icon's up direction must be (0.6, 0.8).
    /// </summary>
    [Theory]
    [InlineData(50f, 0f)]
    [InlineData(-50f, 0f)]
    [InlineData(0f, 50f)]
    [InlineData(0f, -50f)]
    [InlineData(30f, 40f)]
    [InlineData(-30f, -40f)]
    [InlineData(30f, -40f)]
    [InlineData(-30f, 40f)]
    public void Rotate_away_icons_point_away_from_the_map_centre(float x, float y)
    {
        using var rig = new MinimapRig();
        int id = rig.Map.CreateMarker(MT.Suspect, new Vector3(x, 0f, y), 0f, Vector3.One, Color.White, false, true);
        // No state was given at creation, so the marker is made visible before the pass.
        rig.Map.SetMarkerState(MT.Suspect, MS.Visible, id, true);
        rig.Pass();
        var up = rig.Marker(id).Obj.Transform.Up;
        var away = Vector3.Normalize(new Vector3(x, y, 0f));
        Assert.True(Vector3.Distance(away, up) < 1e-3f, $"icon points {up}, away is {away}");
    }

    [Fact]
    public void Off_map_icons_point_away_only_when_asked_to_on_the_rim()
    {
        using var rig = new MinimapRig();
        // At 500 m this always-visible marker sits on the rim, where the last flag turns it
        // outward along +X. Once moved to 50 m it is on the map, where the flag has no effect and
        // the icon is upright again.
        int id = rig.Map.CreateMarker(MT.Suspect, new Vector3(500f, 0f, 0f), 0f, Vector3.One, Color.White, true, false, true,
            MS.Visible, MinimapManager.MarkerSprites.Default, MinimapManager.MarkerSprites.DefaultOffScreen);
        rig.Pass();
        Assert.True(Vector3.Distance(Vector3.UnitX, rig.Marker(id).Obj.Transform.Up) < 1e-3f);
        rig.Map.SetMarkerLocation(MT.Suspect, id, new Vector3(50f, 0f, 0f));
        rig.Pass();
        Assert.Equal(Quaternion.Identity, rig.Marker(id).Obj.Transform.LocalRotation);
    }

    /// <summary>
    /// Elapsed time adds up over calls, and a pass runs once the sum reaches the update frequency.
    /// </summary>
    [Fact]
    public void Passes_are_throttled_by_the_update_frequency()
    {
        using var rig = new MinimapRig();
        rig.Map.UpdateFrequency = 0.1f;
        for (int i = 0; i < 5; i++) rig.Map.UpdateMap(0.03f, rig.Cam);
        // 0.03, 0.06, 0.09 wait; 0.12 runs and resets; 0.03 waits.
        Assert.Equal(1, rig.Map.PassCount);
        // With a frequency of 0 a call runs a pass however short its time step is.
        rig.Map.UpdateFrequency = 0f;
        rig.Map.UpdateMap(0.001f, rig.Cam);
        Assert.Equal(2, rig.Map.PassCount);
    }

    [Fact]
    public void The_map_camera_sizes_to_the_zoom_and_draws_without_fog()
    {
        using var rig = new MinimapRig(doRotate: true);
        rig.Map.ZoomLevel = 2.5f;
        rig.Car.Position = new Vector3(12f, 40f, -7f);
        rig.Cam.Follow(rig.Car);
        // The orthographic size is 100 times the zoom, so 2.5 gives 250.
        Assert.Equal(250f, rig.Cam.SelfCamera.OrthographicSize, 3);
        // The camera copies the car's X and Z but keeps its own fixed height, so the car's 40 m
        // does not matter.
        Assert.Equal(new Vector3(12f, MinimapCamera.Height, -7f), rig.Cam.Transform.Position);

        var settings = RenderSettings.Of(rig.Tw.World);
        settings.Fog = true;
        // The fog setting is remembered before the map is drawn and put back afterwards, so the
        // main view keeps its fog.
        rig.Cam.SelfCamera.NotifyPreRender();
        Assert.False(settings.Fog);
        Assert.True(rig.Cam.InitialFogState);
        rig.Cam.SelfCamera.NotifyPostRender();
        Assert.True(settings.Fog);

        // A second round with fog off shows that the old value is restored rather than fog simply
        // being switched on.
        settings.Fog = false;
        rig.Cam.SelfCamera.NotifyPreRender();
        rig.Cam.SelfCamera.NotifyPostRender();
        Assert.False(settings.Fog);
    }
}
