/*
 * Builds every map of the catalog once and checks the results by counting meshes and colliders,
 * casting rays, and dropping a ball. MapScenes owns the worlds and map roots, and xUnit hands one
 * instance of it to all the tests of a class that asks for it. A test that queries physics first
 * calls Use or Harness, which make that map's world current; Root and Info only look things up and
 * leave the current world alone. Because the worlds are shared, a test that adds an object has to
 * take it out again, as the ball test does.
 */
using System.Numerics;
using System.Text;
using SkyPatrol.Content.Tests.Maps;
using SkyPatrol.Content.Maps;
using SkyPatrol.Content.Scenery;
using SkyPatrol.Content.Scene;

namespace SkyPatrol.Content.Tests.Scenery;

/// <summary>The three map scenes, each built once in its own headless world.</summary>
public sealed class MapScenes : IDisposable
{
    /// <summary>
    /// Both arrays are indexed by map id, so a root and its world share the same index.
    /// </summary>
    readonly TestWorld[] _worlds = new TestWorld[MapCatalog.Count];
    readonly GameObject[] _roots = new GameObject[MapCatalog.Count];

    public MapScenes()
    {
        for (int id = 0; id < MapCatalog.Count; id++)
        {
            _worlds[id] = new TestWorld();
            _roots[id] = MapBuilder.Build(_worlds[id].World, id);
            _worlds[id].Frame();
        }
    }

    /// <summary>The world of map <paramref name="id"/>, made current on this thread (physics queries use it).</summary>
    public World Use(int id)
    {
        _worlds[id].World.MakeCurrent();
        return _worlds[id].World;
    }

    /// <summary>
    /// For tests that must also advance time: it selects the world as Use does, then returns the
    /// harness that steps it.
    /// </summary>
    public TestWorld Harness(int id) { Use(id); return _worlds[id]; }
    public GameObject Root(int id) => _roots[id];
    public MapInfo Info(int id) => _roots[id].GetComponent<MapInfo>();

    public void Dispose()
    {
        foreach (var w in _worlds) w?.Dispose();
    }

    /// <summary>Counts and bounds of everything drawn and every collider, as text (equal text = equal scene).</summary>
    public static string Digest(GameObject root)
    {
        // The lines follow the order in which the components are found, so the same objects in
        // another order give a different digest. Coordinates are rounded to three decimals.
        var sb = new StringBuilder();
        static string V(Vector3 v) => $"{v.X:F3},{v.Y:F3},{v.Z:F3}";
        foreach (var mr in root.GetComponentsInChildren<MeshRenderer>())
            sb.Append(mr.GameObject.Name).Append(' ').Append(mr.Mesh.VertexCount).Append(' ').Append(mr.Mesh.TriangleCount)
              .Append(' ').Append(V(mr.Mesh.Bounds.Min)).Append(' ').Append(V(mr.Mesh.Bounds.Max)).Append('\n');
        foreach (var c in root.GetComponentsInChildren<Collider>())
        {
            var (min, max) = c.Bounds;
            sb.Append(c.GameObject.Name).Append(' ').Append(c.GetType().Name).Append(' ').Append(c.IsTrigger).Append(' ')
              .Append(c is MeshCollider m ? m.TriangleCount : 0).Append(' ').Append(V(min)).Append(' ').Append(V(max)).Append('\n');
        }
        return sb.ToString();
    }
}

public sealed class MapSceneTests : IClassFixture<MapScenes>
{
    readonly MapScenes _maps;
    public MapSceneTests(MapScenes maps) { _maps = maps; }

    public static IEnumerable<object[]> AllIds => [[0], [1], [2]];
    public static IEnumerable<object[]> CityIds => [[0], [1]];

    /// <summary>
    /// Combines the named layers into one bit mask for the physics queries.
    /// </summary>
    static int Mask(World w, params string[] names) => w.Layers.GetMask(names);

    [Fact]
    public void Rebuilding_a_map_gives_the_same_scene()
    {
        string first = MapScenes.Digest(_maps.Root(1));
        using var tw = new TestWorld();
        var again = MapBuilder.Build(tw.World, 1);
        // The fixture also runs one frame after building, so both digests are taken at the same
        // stage.
        tw.Frame();
        Assert.Equal(first, MapScenes.Digest(again));
        var a = _maps.Info(1); var b = again.GetComponent<MapInfo>();
        Assert.Equal((a.ChunkCount, a.MeshCount, a.VertexCount, a.ColliderCount, a.ColliderTriangleCount),
            (b.ChunkCount, b.MeshCount, b.VertexCount, b.ColliderCount, b.ColliderTriangleCount));
    }

    [Theory, MemberData(nameof(AllIds))]
    public void Meshes_fit_the_index_limit_and_are_chunked(int id)
    {
        var info = _maps.Info(id);
        var renderers = _maps.Root(id).GetComponentsInChildren<MeshRenderer>();
        Assert.NotEmpty(renderers);
        // The lower limit of 1 also rejects renderers with an empty mesh.
        Assert.All(renderers, r => Assert.InRange(r.Mesh.VertexCount, 1, Mesh.MaxVerticesPerUpload));
        Assert.Equal(info.MeshCount, renderers.Length);
        Assert.Equal(info.VertexCount, renderers.Sum(r => r.Mesh.VertexCount));
        // Everything but the sea sits in a chunk small enough to be culled on its own.
        foreach (var r in renderers.Where(r => !r.NeverCull))
        {
            var size = r.Mesh.Bounds.Max - r.Mesh.Bounds.Min;
            // A mesh may reach beyond its chunk's square, but by no more than 2.5 chunk sizes in
            // total along X or Z; height is not limited.
            Assert.True(size.X <= 2.5f * MapBuilder.ChunkSize && size.Z <= 2.5f * MapBuilder.ChunkSize, $"{r.GameObject.Name} spans {size}");
        }
        if (id < 2) Assert.True(info.ChunkCount > 40, $"only {info.ChunkCount} chunks");
    }

    [Theory, MemberData(nameof(AllIds))]
    public void Layers_and_tags_follow_the_game(int id)
    {
        var w = _maps.Use(id);
        int road = w.Layers.NameToLayer("Road"), building = w.Layers.NameToLayer("Building"), water = w.Layers.NameToLayer("Water");
        Assert.Equal(4, water);
        var colliders = _maps.Root(id).GetComponentsInChildren<Collider>();
        foreach (var c in colliders.OfType<MeshCollider>())
        {
            // Layer and tag are both checked because the later tests use both: their rays select
            // by the Road layer and then ask the collider for its Road tag.
            Assert.Equal(road, c.Layer);
            Assert.True(c.CompareTag("Road"));
            Assert.False(c.IsTrigger);
        }
        var info = _maps.Info(id);
        Assert.Equal(_maps.Info(id).Layout.Buildings.Count, info.BuildingColliders.Length);
        Assert.All(info.BuildingColliders, b => Assert.Equal(building, b.Layer));
        Assert.NotEmpty(info.WaterVolumes);
        Assert.All(info.WaterVolumes, v =>
        {
            Assert.True(v.IsTrigger);
            Assert.True(v.CompareTag("Water"));
            Assert.Equal(water, v.Layer);
            Assert.Equal(info.WaterLevel, v.Bounds.max.Y, 2);
        });
        Assert.Equal(info.ColliderCount, colliders.Length);
    }

    [Theory, MemberData(nameof(AllIds))]
    public void The_sea_surrounds_the_land_and_stays_off_it(int id)
    {
        var w = _maps.Use(id);
        var info = _maps.Info(id);
        var m = info.Layout;
        var results = new Collider[8];
        int waterMask = Mask(w, "Water");
        // The water volumes are triggers, so the query has to include triggers to find them. The
        // shared buffer is read only when the count is above zero; otherwise it could still hold a
        // collider from an earlier probe.
        bool InWater(Vector3 p) =>
            w.Physics.OverlapSphereNonAlloc(p, 0.3f, results, waterMask, QueryTriggerInteraction.Collide) > 0 && results[0].CompareTag("Water");
        var centre = (m.BoundsMin + m.BoundsMax) * 0.5f;
        // Half the diagonal gives a circle through the corners of the land's bounds, so every
        // probe lies outside them. For bounds of 600 by 800 m the radius is 500 m and the nearest
        // ring is at 540 m. In these 2D vectors Y holds the world's Z.
        float radius = Vector2.Distance(m.BoundsMin, m.BoundsMax) * 0.5f;
        for (int k = 0; k < 72; k++)
        {
            // 72 steps around the full circle, one every 5 degrees.
            float a = k * MathF.Tau / 72;
            var dir = new Vector2(MathF.Sin(a), MathF.Cos(a));
            foreach (float extra in new[] { 40f, 400f, 1500f })
            {
                var q = centre + dir * (radius + extra);
                // With its 0.3 m radius, this probe spans 0.8 to 0.2 m below the surface; the dry
                // one spans 0.3 to 0.9 m above it.
                Assert.True(InWater(new Vector3(q.X, info.WaterLevel - 0.5f, q.Y)), $"no water at {q} ({extra} m out)");
                Assert.False(InWater(new Vector3(q.X, info.WaterLevel + 0.6f, q.Y)), $"water above the surface at {q}");
            }
        }
        // a car standing on the island is dry
        var spawn = new GameWorldContent().SpawnPoint(id == 2 ? GameModes.Football : GameModes.FreeFlight, id);
        Assert.False(InWater(spawn.Position));
    }

    [Theory, MemberData(nameof(CityIds))]
    public void Free_flight_spawn_is_on_the_road_and_faces_a_long_straight_road(int id)
    {
        var w = _maps.Use(id);
        var m = _maps.Info(id).Layout;
        var pose = new GameWorldContent().SpawnPoint(GameModes.FreeFlight, id);
        int roadMask = Mask(w, "Road"), solid = Mask(w, "Road", "Building");
        // The ray begins 3 m above the spawn point, so it reaches 17 m below it.
        Assert.True(w.Physics.Raycast(pose.Position + Vector3.UnitY * 3f, -Vector3.UnitY, out var down, 20f, roadMask));
        Assert.True(down.Collider.CompareTag("Road"));
        Assert.InRange(pose.Position.Y - down.Point.Y, 0.2f, 1.2f);

        var fwd = Vector3.Transform(Vector3.UnitZ, Rot.Euler(0, pose.Heading, 0));
        // Each sample ahead is compared with this first height, not with the one before, so a
        // gentle slope that adds up to 0.25 m fails as well.
        float ground = down.Point.Y;
        for (float s = 0; s <= 300f; s += 2f)
        {
            var p = pose.Position + fwd * s;
            Assert.True(m.IsOnRoad(p.X, p.Z), $"off the road {s} m ahead");
            Assert.True(w.Physics.Raycast(new Vector3(p.X, ground + 3f, p.Z), -Vector3.UnitY, out var h, 10f, roadMask), $"no surface {s} m ahead");
            Assert.True(h.Collider.CompareTag("Road"));
            Assert.True(MathF.Abs(h.Point.Y - ground) < 0.25f, $"the road is not level {s} m ahead ({h.Point.Y})");
        }
        // nothing stands in the way at bonnet and roof height
        foreach (float y in new[] { 0.8f, 1.6f })
            Assert.False(w.Physics.Raycast(new Vector3(pose.Position.X, ground + y, pose.Position.Z), fwd, out var block, 300f, solid),
                $"blocked at {y} m: {block}");
    }

    [Theory]
    [InlineData(0, GameModes.CheckpointRace)]
    [InlineData(0, GameModes.RingRace)]
    [InlineData(1, GameModes.CheckpointRace)]
    [InlineData(1, GameModes.RingRace)]
    [InlineData(2, GameModes.Football)]
    public void Every_mode_spawn_stands_on_a_road_surface(int id, int mode)
    {
        var w = _maps.Use(id);
        var pose = new GameWorldContent().SpawnPoint(mode, id);
        Assert.True(w.Physics.Raycast(pose.Position + Vector3.UnitY * 3f, -Vector3.UnitY, out var down, 20f, Mask(w, "Road")));
        Assert.True(down.Collider.CompareTag("Road"));
        Assert.InRange(pose.Position.Y - down.Point.Y, 0.2f, 1.2f);
        // The ball's lowest point is the spawn point itself, which the check above puts at least
        // 0.2 m over the road. A level road therefore does not count as an obstacle although its
        // layer is in the mask.
        Assert.False(w.Physics.CheckSphere(pose.Position + Vector3.UnitY * 1.2f, 1.2f, Mask(w, "Building", "Road")));
    }

    [Theory, MemberData(nameof(CityIds))]
    public void Roads_are_clear_of_buildings_pillars_and_walls(int id)
    {
        var w = _maps.Use(id);
        var m = _maps.Info(id).Layout;
        int solid = Mask(w, "Road", "Building");
        int checkedPoints = 0;
        foreach (var seg in m.Roads)
        {
            // Samples every 5 m, leaving out the first metre and the last.
            for (float s = 1f; s < seg.Length - 1f; s += 5f)
                for (int lane = -seg.LanesPerDirection; lane < seg.LanesPerDirection; lane++)
                {
                    // Negative lanes lie left of the centre line. With two lanes each way and a
                    // width of 3.5 m, the offsets are -5.25, -1.75, 1.75 and 5.25 m.
                    float across = (lane + 0.5f) * seg.LaneWidth;
                    var p = seg.Start + seg.Direction * s + seg.RightDir * across;
                    // At 1.6 m up, a ball of 1.2 m radius clears the road's own surface by 0.4 m,
                    // and anything between 0.4 and 2.8 m above it is found.
                    p.Y = seg.HeightAt(s) + 1.6f;
                    Assert.False(w.Physics.CheckSphere(p, 1.2f, solid), $"something stands on road {seg.Id} at {p}");
                    checkedPoints++;
                }
        }
        // Guards against a layout with hardly any roads, where the loops would have nothing to
        // reject.
        Assert.True(checkedPoints > 1000);
    }

    [Theory, MemberData(nameof(AllIds))]
    public void Buildings_block_rays(int id)
    {
        var w = _maps.Use(id);
        var info = _maps.Info(id);
        var m = info.Layout;
        int mask = Mask(w, "Building");
        // Spreads the sample over the list: 240 buildings give a step of 4 and 60 checks, while
        // fewer than 120 give a step of 1, so each is checked.
        for (int i = 0; i < m.Buildings.Count; i += Math.Max(1, m.Buildings.Count / 60))
        {
            var b = m.Buildings[i];
            var target = b.Center;
            // Width plus depth plus 5 m is outside the building however it is turned: for 20 by 10
            // m the ray starts 35 m away along X.
            var from = target + new Vector3(b.Size.X + b.Size.Z + 5f, 0, 3f);
            Assert.True(w.Physics.Raycast(from, target - from, out var hit, 1000f, mask), $"ray passed through building {i}");
            Assert.True(hit.Distance < Vector3.Distance(from, target));
        }
        // straight down onto a roof lands on the roof, not the ground below
        if (m.Buildings.Count > 0)
        {
            var tall = m.Buildings.OrderByDescending(b => b.Top).First();
            // No layer mask is given, so the ground could answer too; hitting the roof first is
            // what is being checked.
            Assert.True(w.Physics.Raycast(tall.Center + Vector3.UnitY * (tall.Size.Y * 0.5f + 20f), -Vector3.UnitY, out var roof, 100f));
            Assert.Equal(tall.Top, roof.Point.Y, 1);
            Assert.Same(info.BuildingColliders[tall.Id], roof.Collider);
        }
    }

    [Theory, MemberData(nameof(AllIds))]
    public void A_car_sized_ball_dropped_on_the_road_comes_to_rest_on_it(int id)
    {
        var tw = _maps.Harness(id);
        var w = tw.World;
        var pose = new GameWorldContent().SpawnPoint(id == 2 ? GameModes.Football : GameModes.FreeFlight, id);
        var ball = new GameObject(w, "Drop test");
        try
        {
            // In the cities the ball lands 10 m further along Z than the spawn point; in the
            // stadium it falls straight onto it.
            ball.Transform.Position = pose.Position + new Vector3(0, 3f, 10f * (id == 2 ? 0 : 1));
            var rb = ball.AddComponent<Rigidbody>();
            rb.Mass = 1200f;
            ball.AddComponent<SphereCollider>().Radius = 1f;
            tw.Seconds(3f);
            // Takes the road to be 0.6 m below the spawn point. With the spawn at 1.6 m the road
            // is at 1.0 m, and the centre of a ball of 1 m radius must rest between 1.9 and 2.1 m.
            float ground = pose.Position.Y - 0.6f;
            Assert.InRange(rb.Position.Y, ground + 0.9f, ground + 1.1f);
            Assert.True(rb.Velocity.Length() < 0.3f, "still moving at " + rb.Velocity);
        }
        finally
        {
            // Runs even when an assertion fails, since the ball would otherwise stay on the road
            // in a world that later tests use.
            w.Destroy(ball);
            tw.Frame();
        }
    }

    [Fact]
    public void Stadium_walls_keep_car_and_ball_in_and_the_goals_are_open()
    {
        var w = _maps.Use(2);
        var info = _maps.Info(2);
        var s = info.Layout.Stadium;
        Assert.Equal(2, info.Goals.Count);
        Assert.Single(info.Goals, g => g.IsPlayerNet);
        Assert.Equal(s.BallRadius, info.BallRadius);
        int solid = Mask(w, "Building");
        var centre = new Vector3(s.PitchCenter.X, 0, s.PitchCenter.Z);
        // The diagonal is the longest straight line inside the inner rectangle, so a ray from the
        // centre of the pitch is long enough to meet a wall in any direction.
        float reach = Vector2.Distance(s.InnerMin, s.InnerMax);
        for (int k = 0; k < 32; k++)
        {
            float a = k * MathF.Tau / 32;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            foreach (float y in new[] { 0.8f, 3f, 6f, 10f, 13f })
            {
                Assert.True(w.Physics.Raycast(centre + Vector3.UnitY * y, dir, out var hit, reach, solid), $"nothing stops a car heading {a:F2} rad at {y} m");
                Assert.InRange(hit.Point.X, s.InnerMin.X - 0.6f, s.InnerMax.X + 0.6f);
                // The inner corners are 2D, so their Y is compared with the world's Z.
                Assert.InRange(hit.Point.Z, s.InnerMin.Y - 0.6f, s.InnerMax.Y + 0.6f);
            }
        }
        foreach (var g in info.Goals)
        {
            // the ball can roll from the centre spot through the mouth into the trigger box
            var from = new Vector3(0, g.Height * 0.4f, 0);
            var to = g.TriggerCenter;
            Assert.False(w.Physics.Raycast(from, to - from, out var block, Vector3.Distance(from, to), solid), "goal mouth blocked: " + block);
            // The mouth must leave 4 m beyond the ball's diameter: a ball of radius 2 m needs at
            // least 8 m.
            Assert.True(g.Width >= 2 * s.BallRadius + 4f);
            // and it cannot pass behind the net
            var behind = to + Vector3.Normalize(new Vector3(0, 0, to.Z)) * (g.Depth + 2f);
            // Only the sign of the trigger's Z sets the direction, so the ray runs away from the
            // pitch at either end: a goal at Z -50 is probed towards negative Z, to its depth plus
            // 2 m.
            Assert.True(w.Physics.Raycast(to, behind - to, out _, Vector3.Distance(to, behind), solid), "the net has no back");
        }
    }
}
