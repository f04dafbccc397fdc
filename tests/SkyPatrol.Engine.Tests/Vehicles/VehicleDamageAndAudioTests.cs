/*
 * Checks how a car takes damage and how it sounds. Most damage tests use DamageRig, a flat plate
 * on a bare car object, and call ApplyImpact with a downward direction, so a dent shows as a lower
 * Y. One test crashes a CarRig into a wall instead, to cover the path from physics contact to
 * damage. The sound tests use AudioRig, which lets a car settle before pitch and volume are read.
 */
using System.Numerics;

namespace SkyPatrol.Engine.Tests.Vehicles;

using SkyPatrol.Engine.Audio;
using SkyPatrol.Engine.Physics;
using SkyPatrol.Engine.Rendering;
using SkyPatrol.Engine.Scene;
using SkyPatrol.Engine.Testing;
using SkyPatrol.Engine.Vehicles;

public class VehicleDamageAndAudioTests
{
    /// <summary>
    /// The plate lies at Y 1. Callers rely on the renderer holding its own copy of the mesh once
    /// the closing frame has run; the returned shared mesh is the untouched one to compare with.
    /// </summary>
    static (VehicleDamage damage, MeshRenderer body, Mesh shared) DamageRig(TestWorld tw)
    {
        var go = tw.Create("Car");
        var b = new MeshBuilder();
        b.AddPlane(new Vector3(0, 1f, 0), 2f, 4f, new Color32(255, 255, 255), 8, 16);
        var shared = b.ToMesh("Body");
        var bodyGo = tw.Create("Body", go.Transform);
        var mr = bodyGo.AddComponent<MeshRenderer>();
        mr.Mesh = shared;
        var dmg = go.AddComponent<VehicleDamage>();
        dmg.AddDeformable(mr);
        tw.Frame();
        return (dmg, mr, shared);
    }

    [Fact]
    public void A_hard_hit_dents_nearby_vertices_only_and_repair_restores_them_exactly()
    {
        using var tw = new TestWorld();
        var (dmg, mr, shared) = DamageRig(tw);
        Assert.NotSame(shared, mr.Mesh);
        var original = (Vector3[])mr.Mesh.Vertices.Clone();
        var originalNormals = (Vector3[])mr.Mesh.Normals.Clone();
        int v0 = mr.Mesh.Version;
        float lost = dmg.ApplyImpact(new Vector3(0, 1f, 1.5f), -Vector3.UnitY, 20f);
        Assert.True(lost > 0f);
        Assert.Equal(1f - lost, dmg.Health, 4);
        Assert.True(dmg.IsDeformed);
        Assert.NotEqual(v0, mr.Mesh.Version);
        var now = mr.Mesh.Vertices;
        int moved = 0;
        for (int i = 0; i < now.Length; i++)
        {
            float d = Vector3.Distance(now[i], original[i]);
            if (d > 1e-5f)
            {
                moved++;
                Assert.True(Vector3.Distance(original[i], new Vector3(0, 1f, 1.5f)) < dmg.DeformRadius);
                Assert.True(now[i].Y < original[i].Y, "dents go inward");
                Assert.True(d <= dmg.MaxDeformPerHit + 1e-4f);
            }
        }
        Assert.True(moved > 0 && moved == dmg.LastDentedVertices);
        Assert.Equal(shared.Vertices, original);   // the shared mesh never changes
        // The bent faces shade as bent; the untouched part of the body keeps its normals.
        int tilted = 0;
        // Vertices that stayed put must keep their normals exactly, even at the rim of the dent.
        // For moved ones, a dot product under 0.999 means a tilt of more than about 2.6 degrees.
        for (int i = 0; i < now.Length; i++)
        {
            bool wasMoved = Vector3.Distance(now[i], original[i]) > 1e-5f;
            if (!wasMoved) Assert.Equal(originalNormals[i], mr.Mesh.Normals[i]);
            else if (Vector3.Dot(mr.Mesh.Normals[i], originalNormals[i]) < 0.999f) tilted++;
        }
        Assert.True(tilted > 0, "the dent is not shaded");

        int v1 = mr.Mesh.Version;
        // Repair acts inside the call, with no frame run. The comparisons below are exact, so it
        // has to restore stored values, not push vertices back out.
        dmg.Repair();
        Assert.False(dmg.IsRepairing);
        Assert.False(dmg.IsDeformed);
        Assert.Equal(1f, dmg.Health);
        Assert.Equal(original, mr.Mesh.Vertices);
        Assert.Equal(originalNormals, mr.Mesh.Normals);
        Assert.NotEqual(v1, mr.Mesh.Version);
    }

    /// <summary>
    /// The last argument of ApplyImpact sets the harm: 0 for a padded hit, 1 for a hard one. Both
    /// hits fall in the same step, so a padded one must not use up the hard one's turn. Padded
    /// first, the event fires twice; hard first, the padded hit adds nothing and the count stays 1.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_padded_hit_is_felt_but_harmless_and_never_hides_a_hard_one_in_the_same_step(bool paddedFirst)
    {
        using var tw = new TestWorld();
        var (dmg, _, _) = DamageRig(tw);
        int felt = 0;
        dmg.OnDamaged += (_, _) => felt++;
        var point = new Vector3(0, 1f, 1.5f);
        // The same crash meeting a net and the post beside it: the order is the physics engine's.
        float first = dmg.ApplyImpact(point, -Vector3.UnitY, 20f, paddedFirst ? 0f : 1f);
        float second = dmg.ApplyImpact(point, -Vector3.UnitY, 20f, paddedFirst ? 1f : 0f);
        float hard = paddedFirst ? second : first;
        Assert.Equal(0f, paddedFirst ? first : second);
        Assert.True(hard > 0f, "the hard hit was lost");
        Assert.Equal(1f - hard, dmg.Health, 4);
        Assert.Equal(paddedFirst ? 2 : 1, felt);

        // A padded hit alone: felt, no health lost, no dent.
        tw.Seconds(1f);
        dmg.Repair();
        felt = 0;
        Assert.Equal(0f, dmg.ApplyImpact(point, -Vector3.UnitY, 25f, 0f));
        Assert.Equal(1, felt);
        Assert.Equal(1f, dmg.Health);
        Assert.False(dmg.IsDeformed);
        // Scraping along it does not crunch every step.
        Assert.Equal(0f, dmg.ApplyImpact(point, -Vector3.UnitY, 25f, 0f));
        Assert.Equal(1, felt);
    }

    /// <summary>
    /// Six boxes side by side put corners from X -0.9 to 0.9 in steps of 0.3, all within the 1.2
    /// radius of a hit just in front of them.
    /// </summary>
    [Fact]
    public void A_crumpled_dent_is_uneven_yet_moves_every_copy_of_a_corner_alike()
    {
        using var tw = new TestWorld();
        var go = tw.Create("Car");
        var b = new MeshBuilder();
        // Boxes: each face keeps its own copy of a corner, as a flat-shaded body does.
        for (int k = 0; k < 6; k++) b.AddBox(new Vector3(k * 0.3f - 0.75f, 0.5f, 2f), new Vector3(0.3f, 0.3f, 0.3f), new Color32(255, 255, 255));
        var mr = tw.Create("Body", go.Transform).AddComponent<MeshRenderer>();
        mr.Mesh = b.ToMesh("Body");
        var dmg = go.AddComponent<VehicleDamage>();
        dmg.AddDeformable(mr);
        dmg.DeformRadius = 1.2f;
        dmg.Crumple = 0.8f;
        tw.Frame();
        var original = (Vector3[])mr.Mesh.Vertices.Clone();
        Vector3 hit = new(0, 0.5f, 2.2f);
        dmg.ApplyImpact(hit, -Vector3.UnitZ, 30f);

        var now = mr.Mesh.Vertices;
        var byCorner = new Dictionary<Vector3, Vector3>();
        var ratios = new List<float>();
        for (int i = 0; i < now.Length; i++)
        {
            // Copies of a corner share an original position, used here as the key. If they landed
            // apart, the faces would show a gap.
            if (byCorner.TryGetValue(original[i], out var seen)) Assert.Equal(seen, now[i]);
            else byCorner[original[i]] = now[i];
            // f runs from 1 at the hit to 0 at the radius. Dividing the depth by f squared takes
            // out the falloff: at distance 0.6, f is 0.5 and the divisor 0.25. Corners with a
            // small f are left out because so small a divisor magnifies rounding.
            float f = 1f - Vector3.Distance(original[i], hit) / dmg.DeformRadius;
            if (f > 0.2f) ratios.Add(Vector3.Distance(now[i], original[i]) / (f * f));
            Assert.True(Vector3.Distance(now[i], original[i]) <= dmg.MaxDeformPerHit + 1e-4f);
        }
        // Uneven: the depth for the same falloff differs from corner to corner by far more than rounding.
        Assert.True(ratios.Max() > ratios.Min() * 1.5f, $"ratios {ratios.Min()} .. {ratios.Max()}");
        dmg.Repair();
        Assert.Equal(original, mr.Mesh.Vertices);
    }

    /// <summary>
    /// Hits come 0.2 seconds apart and some may be swallowed as repeats, so only more than 5 of the
    /// 40 must count. The cap checked is on total distance from the original shape, not on one hit.
    /// </summary>
    [Fact]
    public void Dents_are_capped_however_often_the_car_is_hit()
    {
        using var tw = new TestWorld();
        var (dmg, mr, _) = DamageRig(tw);
        var original = (Vector3[])mr.Mesh.Vertices.Clone();
        var hits = 0;
        dmg.OnDamaged += (l, s) => hits++;
        for (int i = 0; i < 40; i++) { dmg.ApplyImpact(new Vector3(0, 1f, 0), -Vector3.UnitY, 40f); tw.Seconds(0.2f); }
        Assert.True(hits > 5);
        float worst = 0f;
        for (int i = 0; i < original.Length; i++) worst = MathF.Max(worst, Vector3.Distance(original[i], mr.Mesh.Vertices[i]));
        Assert.True(worst <= dmg.MaxTotalDeform + 1e-4f, "moved " + worst);
        Assert.Equal(0f, dmg.Health);
    }

    /// <summary>
    /// NaN has its own row because ordered comparisons with it are false, so a check that only
    /// rejects speeds below a minimum would let it through. An unchanged Version shows that the
    /// mesh was not rewritten.
    /// </summary>
    [Theory]
    [InlineData(2f)]
    [InlineData(float.NaN)]
    public void Gentle_or_bad_impacts_do_nothing(float speed)
    {
        using var tw = new TestWorld();
        var (dmg, mr, _) = DamageRig(tw);
        int v = mr.Mesh.Version;
        Assert.Equal(0f, dmg.ApplyImpact(new Vector3(0, 1f, 0), -Vector3.UnitY, speed));
        Assert.Equal(1f, dmg.Health);
        Assert.Equal(v, mr.Mesh.Version);
    }

    /// <summary>
    /// The flag is a request that the next frame carries out and then clears.
    /// </summary>
    [Fact]
    public void Setting_IsRepairing_repairs_on_the_next_frame()
    {
        using var tw = new TestWorld();
        var (dmg, mr, _) = DamageRig(tw);
        var original = (Vector3[])mr.Mesh.Vertices.Clone();
        dmg.ApplyImpact(new Vector3(0, 1f, 0), -Vector3.UnitY, 25f);
        dmg.IsRepairing = true;
        tw.Frame();
        Assert.False(dmg.IsRepairing);
        Assert.Equal(original, mr.Mesh.Vertices);
    }

    /// <summary>
    /// The test never calls ApplyImpact, so the health loss must come from the collision. The
    /// wall's near face is at Z 39.5, which leaves a car starting at Z 0 room to pass the speed of
    /// 10 before it hits.
    /// </summary>
    [Fact]
    public void Crashing_into_a_wall_takes_health_through_the_physics_contacts()
    {
        using var r = new CarRig(new Vector3(0f, 0.02f, 0f));
        var wall = r.Tw.Create("Wall");
        wall.Transform.Position = new Vector3(0f, 1f, 40f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(20f, 2f, 1f);
        var bodyGo = r.Tw.Create("Body", r.Car.Transform);
        var b = new MeshBuilder();
        // Built of strips, like a real body mesh: vertices all across the front for the dent to move.
        for (int i = 0; i < 5; i++)
            b.AddBox(new Vector3(-0.95f + 0.19f + 0.38f * i, 0.8f, 0), new Vector3(0.38f, 0.6f, 4.5f), new Color32(255, 255, 255));
        var mr = bodyGo.AddComponent<MeshRenderer>();
        mr.Mesh = b.ToMesh("Body");
        var dmg = r.Car.GameObject.AddComponent<VehicleDamage>();
        dmg.AddDeformable(mr);
        float hitSpeed = 0f;
        dmg.OnDamaged += (l, s) => hitSpeed = s;
        r.Seconds(1f);
        r.Car.ThrottleInput = 1f;
        Assert.True(r.Tw.RunUntil(() => dmg.Health < 1f, 8f), "no damage from the crash");
        Assert.True(hitSpeed > 10f, "impact speed " + hitSpeed);
        Assert.True(dmg.IsDeformed);
    }

    /// <summary>
    /// Both clips are one second of silence, which is enough because the tests read pitch and
    /// volume, not samples. The wait makes the first pitch read that of an idling car.
    /// </summary>
    sealed class AudioRig : IDisposable
    {
        public readonly CarRig R = new();
        public readonly VehicleAudio Audio;
        public AudioRig()
        {
            Audio = R.Car.GameObject.AddComponent<VehicleAudio>();
            Audio.EngineClip = new AudioClip("Engine", new float[22050], 22050);
            Audio.SkidClip = new AudioClip("Skid", new float[22050], 22050);
            R.Seconds(1.5f);
        }
        public void Dispose() => R.Dispose();
    }

    [Fact]
    public void Engine_pitch_rises_with_speed_and_tyres_squeal_in_a_slide()
    {
        using var a = new AudioRig();
        var engine = a.Audio.EngineSource;
        Assert.True(engine.IsPlaying);
        float idle = engine.Pitch;
        Assert.Equal(0f, a.Audio.SkidSource.Volume, 3);
        a.R.Car.ThrottleInput = 1f;
        a.R.Tw.RunUntil(() => a.R.Car.Speed > 8f, 5f);
        Assert.True(engine.Pitch > idle + 0.3f, $"pitch {engine.Pitch} vs idle {idle}");
        a.R.Tw.RunUntil(() => a.R.Car.Speed > 22f, 8f);
        // Handbrake and steering together at speed start the slide. The squeal can come and go, so
        // the loudest of 50 frames is kept.
        a.R.Car.HandbrakeInput = 1f; a.R.Car.SteerInput = 0.8f;
        float loudest = 0f;
        for (int i = 0; i < 50; i++) { a.R.Frames(1); loudest = MathF.Max(loudest, a.Audio.SkidSource.Volume); }
        Assert.True(loudest > 0.2f, "squeal " + loudest);
    }

    /// <summary>
    /// After the fade the source must stop running, not play on unheard. No new play request is
    /// made, so switching on has to resume it by itself.
    /// </summary>
    [Fact]
    public void Switching_audio_off_fades_out_and_pauses_and_on_again_resumes()
    {
        using var a = new AudioRig();
        a.Audio.AudioEnabled = false;
        a.R.Seconds(1f);
        Assert.Equal(0f, a.Audio.EngineSource.Volume, 3);
        Assert.False(a.Audio.EngineSource.IsPlaying);
        a.Audio.AudioEnabled = true;
        a.R.Seconds(0.5f);
        Assert.True(a.Audio.EngineSource.IsPlaying);
        Assert.True(a.Audio.EngineSource.Volume > 0.1f);
    }
}
