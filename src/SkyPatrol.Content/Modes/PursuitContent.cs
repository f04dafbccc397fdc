/*
 * Fills in the pursuit mode at scene creation: Build takes the two managers from the scene, then
 * hands them missions, suspect cars, weapon effects and interface parts. The objects made here are
 * mostly wiring; the managers hold and drive them. PursuitRefs carries shared results from one
 * step to the next, so the order matters: the weapons step makes the aim object that the HUD step
 * reads, and the mission list must be filled before the buttons are laid out. Suspect placements
 * are not worked out during Build but later, when the manager calls the SpawnProvider delegate
 * with a map number. Interface steps return early when their screen is absent, so a scene without
 * an interface still gets missions and weapons.
 */
using System.Numerics;
using SkyPatrol.Content.Maps;
using SkyPatrol.Content.Scene;
using SkyPatrol.Content.UI;
using SkyPatrol.Content.Vehicles;
using SkyPatrol.Game.Navigation;
using SkyPatrol.Game.Suspects;
using SkyPatrol.Game.UI;

using static SkyPatrol.Content.UI.UiKit;
using BT = SkyPatrol.Game.UI.ButtonHandler.ButtonType;
using LT = SkyPatrol.Game.Core.LevelManager.LevelTypes;

namespace SkyPatrol.Content.Modes;

/// <summary>What the pursuit content made, for tests and the state dump.</summary>
public sealed class PursuitRefs
{
    /// <summary>
    /// Null when the scene's managers object has no such component. Build then returns with nothing
    /// else filled in, so callers should test this and Weapons before using the other fields.
    /// </summary>
    public PursuitManager Manager;
    public WeaponManager Weapons;
    /// <summary>
    /// Set by the HUD step only. It stays null when the scene has no in-game HUD, as do the bars
    /// and the crosshair.
    /// </summary>
    public PursuitCctv Cctv;
    public UpdateAimReticulePosition Reticule;
    /// <summary>
    /// The visible ring, a separate object from the one that carries Reticule. Reticule aims, and
    /// this mark is what it was told to place.
    /// </summary>
    public GameObject ReticuleMark;
    /// <summary>
    /// The image that the street camera renders into and the inset's feed shows. Both hold this
    /// same object, so replacing it means updating the camera's target and the feed's texture
    /// together.
    /// </summary>
    public RenderTexture CctvTexture;
    /// <summary>
    /// In mission order, so index i is the button for Missions[i]. Empty when the scene has no
    /// island screen.
    /// </summary>
    public readonly List<ButtonParts> MissionButtons = new();
}

/// <summary>
/// The pursuit mode's content: the mission ladder, the suspects' cars and their placements on each city, the
/// missile and explosion effects, the suspect bars, target line, aiming mark and street-camera inset on the HUD,
/// the brief on the loading screen and the mission strip on the island screen.
/// </summary>
public static class PursuitContent
{
    /// <summary>How far ahead of the player's start the suspects set off, metres (slot 0, slot 1).</summary>
    public static readonly float[] SpawnAhead = { 75f, 130f };

    /// <summary>
    /// Runs the building steps in order and returns what they made. Call it once the scene's
    /// managers and interface exist, since the steps look them up and skip what they don't find.
    /// </summary>
    public static PursuitRefs Build(World world, GameSceneRefs scene)
    {
        var r = new PursuitRefs
        {
            Manager = scene.Managers.GetComponent<PursuitManager>(),
            Weapons = scene.Managers.GetComponent<WeaponManager>(),
        };
        // Both managers are needed: the missions hang on one and the effects on the other. With
        // either missing, the refs go back with only these two fields possibly set, and the scene
        // is left untouched.
        if (r.Manager == null || r.Weapons == null)
        {
            Debug.LogWarning("Pursuit or weapon manager missing; the pursuit content is not built");
            return r;
        }
        var pm = r.Manager;
        AddMissions(pm);
        // Templates go in by car number, so index k in the list is car k. Keep this order when
        // adding cars.
        for (int k = 0; k < PoliceCarFactory.SuspectCarCount; k++) pm.SuspectTemplates.Add(GetawayCars.TemplateFor(k));
        var holder = new GameObject(world, "Suspect Placements", scene.Root.Transform);
        // The provider is a closure over the world and the holder, so positions are worked out for
        // the map that is asked for at that moment, not for the one loaded during Build.
        pm.SpawnProvider = map => Placements(world, holder.Transform, map);

        // Must come before the HUD step, which gives r.Reticule to the crosshair; run the other
        // way round, the crosshair would be handed null.
        BuildWeapons(world, scene, r);
        BuildHud(world, scene, r);
        BuildBrief(scene, pm);
        BuildMissionStrip(scene, r);
        BuildFailCard(scene, pm);
        return r;
    }

    // ---------------- missions ----------------

    static void AddMissions(PursuitManager pm)
    {
        // Starting from an empty list keeps a repeated call from doubling the ladder. The order of
        // the Add calls at the end is the order of the buttons on the island screen.
        pm.Missions.Clear();
        var m1 = new PursuitMission
        {
            Title = "Getaway", LevelType = LT.AnySuspect, Missiles = 3, Bullets = 250,
            Brief = "A getaway car is fleeing the bank. Ram it, shoot it or run it into the sea!",
        };
        // One suspect only, so AnySuspect is met by the single car on the road. 500 coins in all,
        // against 1500 for the second mission and 1750 for the third.
        m1.Suspects.Add(new PursuitSuspect { VehicleID = 0, CanFly = false, Coins = 500 });
        var m2 = new PursuitMission
        {
            Title = "Double trouble", LevelType = LT.AllSuspects, Missiles = 6, Bullets = 400,
            Brief = "Two suspects split up, and the van can fly. Stop both of them!",
        };
        m2.Suspects.Add(new PursuitSuspect { VehicleID = 0, CanFly = false, Coins = 750 });
        m2.Suspects.Add(new PursuitSuspect { VehicleID = 1, CanFly = true, Coins = 750 });
        // TargetSuspect counts from zero while the player's texts count from one: index 1 is the
        // "Suspect #2" of the brief and of the bar's caption. Change the number and the brief
        // together.
        var m3 = new PursuitMission
        {
            Title = "The ringleader", LevelType = LT.CertainSuspect, TargetSuspect = 1, Missiles = 5, Bullets = 300,
            Brief = "The ringleader drives the orange van: Suspect #2. The coupé is a decoy. Don't let #2 get away!",
        };
        // The decoy goes in first so that the van lands on index 1, the one TargetSuspect names.
        // Swapping these two lines would make the coupé the target.
        m3.Suspects.Add(new PursuitSuspect { VehicleID = 0, CanFly = false, Coins = 250 });
        m3.Suspects.Add(new PursuitSuspect { VehicleID = 1, CanFly = true, Coins = 1500 });
        pm.Missions.Add(m1);
        pm.Missions.Add(m2);
        pm.Missions.Add(m3);
    }

    /// <summary>
    /// The suspect placements of a city: points on the lanes straight ahead of the player's start, heading the
    /// same way, so the chase begins with the suspects pulling away up the road.
    /// </summary>
    public static List<Transform> Placements(World world, Transform parent, int map)
    {
        var list = new List<Transform>();
        foreach (var pose in PlacementPoses(map))
        {
            // The count before adding is the slot number, so map 0 gives "Suspect Placement 0-0"
            // and "Suspect Placement 0-1".
            var go = new GameObject(world, "Suspect Placement " + map + "-" + list.Count, parent);
            go.Transform.SetPositionAndRotation(pose.Position, Rot.Euler(0f, pose.Yaw, 0f));
            list.Add(go.Transform);
        }
        return list;
    }

    /// <summary>
    /// Works out one pose per entry of SpawnAhead, in the same order, by scoring sample points on
    /// the city's lanes and keeping the lowest score. It makes no scene objects, so it can be
    /// called without a world.
    /// </summary>
    public static List<MapPose> PlacementPoses(int map)
    {
        // Map numbers outside 0 to 1 are pulled to the nearer end, so 7 gives the layout of map 1
        // and -1 that of map 0.
        var layout = MapCatalog.Get(Math.Clamp(map, 0, 1));
        // The chase is measured from the free-flight start. A layout whose entry there is null
        // falls back to the origin with yaw 0.
        var start = layout.PlayerSpawns[GameModes.FreeFlight] ?? new MapPose(Vector3.Zero, 0f);
        Vector3 f = start.Forward, right = start.Right;
        var poses = new List<MapPose>();
        foreach (float ahead in SpawnAhead)
        {
            MapPose best = default;
            float bestScore = float.MaxValue;
            foreach (var lane in layout.Lanes)
            {
                // Lanes that belong to an intersection are passed over, so a suspect does not
                // start in the middle of a crossing.
                if (lane.IntersectionId >= 0) continue;
                // Nine samples at t = 0.1 to 0.9. The two ends of the lane are left out.
                for (int k = 1; k <= 9; k++)
                {
                    float t = k / 10f;
                    Vector3 p = lane.PointAt(t);
                    Vector3 v = lane.VelocityAt(t);
                    v.Y = 0f;
                    // With the height removed, a velocity can be all but zero. Normalising it
                    // would give NaN, which would end up in the heading, so such samples are
                    // dropped.
                    if (v.LengthSquared() < 1e-6f) continue;
                    v = Vector3.Normalize(v);
                    Vector3 rel = p - start.Position;
                    // Splits the offset into metres ahead of the start and metres to its side. A
                    // point behind the player has a negative fwd and so scores badly on its own.
                    float fwd = Vector3.Dot(rel, f), lat = Vector3.Dot(rel, right);
                    // Same direction of travel, near the start's line, as close to the wanted distance as can be.
                    float score = MathF.Abs(fwd - ahead) + MathF.Abs(lat) * 3f + (Vector3.Dot(v, f) > 0.9f ? 0f : 1000f);
                    // Lowest score wins, and the first found wins a tie. For 75 m wanted, a point
                    // 70 m ahead and 4 m aside in the right direction scores 5 + 12 = 17, while a
                    // perfectly placed oncoming one scores 1000. The 1000 is a penalty, not a ban:
                    // if nothing runs the right way, the best of the others is still taken.
                    if (score < bestScore)
                    {
                        bestScore = score;
                        // Raised 0.6 m above the lane, and turned along the lane's own direction
                        // rather than the player's, so that on a slight bend the car points down
                        // the road.
                        best = new MapPose(p + new Vector3(0f, 0.6f, 0f), Vec.Heading(v));
                    }
                }
            }
            // If no sample was usable the score is still at its starting value. The suspect then
            // goes straight ahead of the start, lane or no lane, facing as the player does.
            poses.Add(bestScore < float.MaxValue ? best : new MapPose(start.Position + f * ahead + new Vector3(0f, 0.6f, 0f), start.Yaw));
        }
        return poses;
    }

    // ---------------- weapons ----------------

    static void BuildWeapons(World world, GameSceneRefs scene, PursuitRefs r)
    {
        // Order counts in the list that follows: big blast, bigger blast, bullet impact, ground
        // dust. The pool sizes below are a second list that lines up with it by index.
        var wm = r.Weapons;
        wm.MissileTemplate = MissileTemplate();
        wm.ExplosionTemplates.Clear();
        wm.ExplosionTemplates.Add(ExplosionTemplate("Explosion1", 1f));
        wm.ExplosionTemplates.Add(ExplosionTemplate("Explosion2", 1.6f));
        wm.ExplosionTemplates.Add(ImpactTemplate());
        wm.ExplosionTemplates.Add(DustTemplate());
        wm.DefaultPooledExplosions.Clear();
        // Four sizes for four templates. The 12 lines up with the bullet impact, the effect a
        // burst of fire needs many of at once. Adding or moving a template means doing the same
        // here.
        wm.DefaultPooledExplosions.AddRange(new[] { 3, 2, 12, 2 });
        int notHit = LayerMask.GetMask("Player", "Ignore Raycast", "UI", "Minimap", "Effects", "Sky");
        // Inverting the mask turns "layers to ignore" into "layers to hit". The aim ray below uses
        // the same mask, so the mark sits where a bullet would strike; keep the two equal.
        wm.BulletHitLayerMask = ~notHit;

        var hud = scene.Interface?.Hud;
        if (hud != null)
        {
            wm.BulletFireButton = hud.BulletButton?.GetComponent<UIWidget>();
            wm.MissileFireButton = hud.MissileButton?.GetComponent<UIWidget>();
            wm.BulletAmmoLabel = hud.BulletAmmoLabel;
            wm.MissileAmmoLabel = hud.MissileAmmoLabel;
        }

        // The aiming mark: a ring where a shot straight ahead of the car would land.
        int fx = world.Layers.NameToLayer("Effects");
        // Put on the Effects layer, which both masks leave out, so the aim ray cannot land on its
        // own mark. Where that layer does not exist the object keeps its default one.
        var mark = new GameObject(world, "Aim Reticule", scene.Root.Transform);
        if (fx >= 0) mark.Layer = fx;
        var mr = mark.AddComponent<MeshRenderer>();
        mr.Mesh = ReticuleMesh();
        mr.SharedMaterial = new Material("Aim Reticule", new Color(1f, 0.45f, 0.05f, 0.9f))
        {
            Shading = ShadingModel.Unlit, Transparent = true, DoubleSided = true, ReceiveContactShadow = false,
            EmissionColor = new Color(1f, 0.5f, 0.1f),
        };
        mr.CastShadows = false;
        mark.AddComponent<ReticuleScaler>();
        var aimGo = new GameObject(world, "Aim", scene.Root.Transform);
        var aim = aimGo.AddComponent<UpdateAimReticulePosition>();
        // The aiming object is told which mark to place and to take the player's car as its
        // source. The mark in turn gets a visibility component that looks back at the aim, so each
        // one refers to the other.
        aim.SetReticule(mark);
        aim.FollowPlayerCar = true;
        aim.AimLayerMask = ~notHit;
        mark.AddComponent<ReticuleVisibility>().Aim = aim;
        r.Reticule = aim;
        r.ReticuleMark = mark;

        // Each shot's streak and flash.
        var tracerGo = new GameObject(world, "Bullet Tracer", scene.Root.Transform);
        if (fx >= 0) tracerGo.Layer = fx;
        var tracer = tracerGo.AddComponent<ParticleSystem>();
        // With no play on awake, no loop and a rate of zero, this system gives out nothing by
        // itself. Particles appear only when code emits them, at most 64 alive at once. The muzzle
        // flash below is set up the same way.
        var tm = tracer.Main;
        tm.PlayOnAwake = false; tm.Loop = false;
        tm.StartSize = new MinMax(0.16f, 0.22f);
        tm.StartColor = new MinMaxColor(new Color(1f, 0.85f, 0.45f, 1f), new Color(1f, 0.95f, 0.7f, 1f));
        // World space leaves a streak where it was fired instead of dragging it along with the
        // object.
        tm.SimulationSpace = ParticleSimulationSpace.World;
        tm.MaxParticles = 64;
        tracer.Emission.RateOverTime = 0f;
        tracer.Shape.Shape = ParticleShape.Point;
        tracer.Renderer.Blend = ParticleBlend.Additive;
        tracer.Renderer.VelocityScale = 0.05f;
        tracer.Renderer.Intensity = 2f;
        wm.BulletTracer = tracer;
        var flashGo = new GameObject(world, "Muzzle Flash", scene.Root.Transform);
        if (fx >= 0) flashGo.Layer = fx;
        var flash = flashGo.AddComponent<ParticleSystem>();
        var fm = flash.Main;
        fm.PlayOnAwake = false; fm.Loop = false;
        fm.StartLifetime = new MinMax(0.04f, 0.07f);
        fm.StartSpeed = new MinMax(1f, 3f);
        fm.StartSize = new MinMax(0.5f, 0.8f);
        fm.StartColor = new MinMaxColor(new Color(1f, 0.8f, 0.35f, 1f), new Color(1f, 0.6f, 0.2f, 1f));
        fm.SimulationSpace = ParticleSimulationSpace.World;
        fm.MaxParticles = 16;
        flash.Emission.RateOverTime = 0f;
        flash.Shape.Shape = ParticleShape.Cone;
        flash.Shape.Angle = 20f;
        flash.Renderer.Blend = ParticleBlend.Additive;
        flash.SizeOverLifetime = new Curve(1f, 0.3f);
        wm.MuzzleFlash = flash;
    }

    /// <summary>
    /// The lambda runs when the template is built in a world and returns the root object: collider,
    /// body and hit handler on the root, the mesh and the exhaust as children. The nose points
    /// along +z.
    /// </summary>
    static Template MissileTemplate() => new("Missile", w =>
    {
        var go = new GameObject(w, "Missile");
        go.Layer = 0;
        var b = new MeshBuilder();
        var along = Rot.Euler(90f, 0f, 0f);      // the cylinders' +y along +z
        b.AddCylinder(Vector3.Zero, 0.13f, 1.5f, 10, new Color32(232, 234, 238), along);
        // 0.95 is half the body's length, 0.75, plus half of the cone's 0.4, so the nose starts
        // where the tube ends.
        b.AddCone(new Vector3(0f, 0f, 0.95f), 0.13f, 0.4f, 10, new Color32(210, 40, 36), along);
        b.AddCylinder(new Vector3(0f, 0f, -0.55f), 0.135f, 0.18f, 10, new Color32(210, 40, 36), along);
        for (int k = 0; k < 4; k++)
            b.AddBox(new Vector3(0f, 0f, -0.6f), new Vector3(0.5f, 0.02f, 0.3f), new Color32(60, 62, 70), Rot.Euler(0f, 0f, 45f + k * 90f));
        var model = new GameObject(w, "Model", go.Transform);
        var mr = model.AddComponent<MeshRenderer>();
        mr.Mesh = b.ToMesh("Missile");
        mr.SharedMaterial = new Material("Missile", Color.White);
        var sphere = go.AddComponent<SphereCollider>();
        sphere.Radius = 0.3f;
        var body = go.AddComponent<Rigidbody>();
        body.Mass = 25f;
        body.UseGravity = false;
        // Kinematic and without gravity, a new missile stays where it is put instead of falling.
        // The mass and drag matter only once it is made dynamic.
        body.IsKinematic = true;
        body.Drag = 0f;
        go.AddComponent<MissileCollisionHandler>();

        var exhaust = new GameObject(w, "Exhaust", go.Transform);
        exhaust.Transform.LocalPosition = new Vector3(0f, 0f, -0.8f);
        // Turned half round, so the cone sprays backwards from the tail.
        exhaust.Transform.LocalRotation = Rot.Euler(0f, 180f, 0f);
        var ps = exhaust.AddComponent<ParticleSystem>();
        var m = ps.Main;
        m.PlayOnAwake = false;
        m.Loop = true;
        m.StartLifetime = new MinMax(0.25f, 0.5f);
        m.StartSpeed = new MinMax(2f, 5f);
        m.StartSize = new MinMax(0.35f, 0.6f);
        m.StartColor = new MinMaxColor(new Color(1f, 0.7f, 0.3f, 0.9f), new Color(1f, 0.85f, 0.5f, 1f));
        m.SimulationSpace = ParticleSimulationSpace.World;
        // Enough room for the rate: 120 a second living at most 0.5 s makes about 60 alive.
        // Raising the rate or lifetime past 90 in total would thin the trail.
        m.MaxParticles = 90;
        ps.Emission.RateOverTime = 120f;
        ps.Shape.Shape = ParticleShape.Cone;
        ps.Shape.Angle = 6f;
        ps.Shape.Radius = 0.06f;
        ps.Renderer.Blend = ParticleBlend.Additive;
        ps.ColorOverLifetime = new Gradient();
        ps.ColorOverLifetime.SetKeys((0f, new Color(1f, 0.95f, 0.7f, 1f)), (0.3f, new Color(1f, 0.5f, 0.15f, 0.8f)), (1f, new Color(0.5f, 0.5f, 0.55f, 0f)));
        ps.SizeOverLifetime = new Curve(0.6f, 2.2f);
        // Leaves the trail silent and empty on a fresh missile. It loops once started, so whoever
        // launches must start it, and stop it too.
        ps.Stop(true, ParticleStopBehavior.StopEmittingAndClear);
        return go;
    });

    /// <summary>
    /// Shared base of the explosion effects: one puff at time zero and no steady stream. It returns
    /// the system so that the caller can set the radius, colour and size curves, which differ by
    /// effect. A negative gravity makes the particles drift up.
    /// </summary>
    static ParticleSystem Burst(GameObject go, float lifeMin, float lifeMax, float speedMin, float speedMax, float sizeMin, float sizeMax,
        Color a, Color b, int count, float gravity, ParticleBlend blend)
    {
        var ps = go.AddComponent<ParticleSystem>();
        var m = ps.Main;
        m.PlayOnAwake = false;
        m.Loop = false;
        m.Duration = 0.2f;
        m.StartLifetime = new MinMax(lifeMin, lifeMax);
        m.StartSpeed = new MinMax(speedMin, speedMax);
        m.StartSize = new MinMax(sizeMin, sizeMax);
        m.StartColor = new MinMaxColor(a, b);
        m.GravityModifier = gravity;
        m.Drag = 2f;
        m.SimulationSpace = ParticleSimulationSpace.World;
        // The burst draws between 80 % and 100 % of count, so 70 gives 56 to 70. The limit of
        // count + 8 lies above that, and a full burst is not cut short.
        m.MaxParticles = count + 8;
        ps.Emission.RateOverTime = 0f;
        ps.Emission.SetBursts(new ParticleBurst(0f, new MinMax(count * 0.8f, count)));
        ps.Shape.Shape = ParticleShape.Sphere;
        ps.Renderer.Blend = blend;
        return ps;
    }

    /// <summary>A fireball with a smoke cloud after it.</summary>
    static Template ExplosionTemplate(string name, float scale) => new(name, w =>
    {
        var go = new GameObject(w, name);
        // Scale stretches speed, size and radius but not count or lifetime. At 1.6 the sizes run
        // from 2.24 to 4.48, while the fireball still lasts 0.5 to 1.1 s.
        var fire = Burst(go, 0.5f, 1.1f, 4f * scale, 11f * scale, 1.4f * scale, 2.8f * scale,
            new Color(1f, 0.85f, 0.35f), new Color(1f, 0.4f, 0.08f), 70, -0.1f, ParticleBlend.Additive);
        fire.Shape.Radius = 0.8f * scale;
        fire.ColorOverLifetime = new Gradient(new Color(1f, 1f, 1f, 1f), new Color(0.3f, 0.2f, 0.15f, 0f));
        fire.SizeOverLifetime = new Curve(0.6f, 1.7f);
        var smokeGo = new GameObject(w, "Smoke", go.Transform);
        // Lives 1.4 to 2.6 s, longer than the fire, so smoke is left hanging after the flash has
        // gone. It sits on a child object, which gives it a particle system of its own.
        var smoke = Burst(smokeGo, 1.4f, 2.6f, 1.5f * scale, 4f * scale, 2f * scale, 3.5f * scale,
            new Color(0.25f, 0.24f, 0.23f, 0.7f), new Color(0.4f, 0.38f, 0.36f, 0.6f), 24, -0.15f, ParticleBlend.Alpha);
        smoke.Shape.Radius = 1f * scale;
        smoke.ColorOverLifetime = new Gradient(new Color(1f, 1f, 1f, 0.8f), new Color(1f, 1f, 1f, 0f));
        smoke.SizeOverLifetime = new Curve(0.7f, 2.2f);
        return go;
    });

    /// <summary>A bullet's impact: a spray of sparks and a puff of dust.</summary>
    static Template ImpactTemplate() => new("BulletExplosion", w =>
    {
        var go = new GameObject(w, "BulletExplosion");
        // Strong gravity pulls the sparks down within their short life, while the dust below has a
        // slight lift and lingers about twice as long.
        var sparks = Burst(go, 0.15f, 0.4f, 5f, 12f, 0.06f, 0.14f, new Color(1f, 0.9f, 0.5f), new Color(1f, 0.6f, 0.2f), 14, 1.5f, ParticleBlend.Additive);
        sparks.Shape.Radius = 0.05f;
        sparks.Renderer.VelocityScale = 0.04f;
        sparks.SizeOverLifetime = new Curve(1f, 0.2f);
        var dustGo = new GameObject(w, "Dust", go.Transform);
        var dust = Burst(dustGo, 0.4f, 0.8f, 0.6f, 1.6f, 0.35f, 0.7f, new Color(0.6f, 0.58f, 0.55f, 0.6f), new Color(0.75f, 0.72f, 0.68f, 0.5f), 5, -0.05f, ParticleBlend.Alpha);
        dust.Shape.Radius = 0.15f;
        dust.ColorOverLifetime = new Gradient(new Color(1f, 1f, 1f, 0.8f), new Color(1f, 1f, 1f, 0f));
        dust.SizeOverLifetime = new Curve(0.7f, 1.8f);
        return go;
    });

    /// <summary>
    /// A single low cloud of dust, without fire or sparks. Last in the explosion list, at index 3.
    /// </summary>
    static Template DustTemplate() => new("GroundExplosion", w =>
    {
        var go = new GameObject(w, "GroundExplosion");
        var dust = Burst(go, 0.8f, 1.6f, 2f, 6f, 1.2f, 2.4f, new Color(0.55f, 0.5f, 0.44f, 0.7f), new Color(0.7f, 0.65f, 0.58f, 0.6f), 30, 0.2f, ParticleBlend.Alpha);
        dust.Shape.Radius = 1.2f;
        dust.ColorOverLifetime = new Gradient(new Color(1f, 1f, 1f, 0.8f), new Color(1f, 1f, 1f, 0f));
        dust.SizeOverLifetime = new Curve(0.6f, 2f);
        return go;
    });

    /// <summary>A flat ring with four ticks, facing +z.</summary>
    static Mesh ReticuleMesh()
    {
        var b = new MeshBuilder();
        var c = new Color32(255, 255, 255);
        const int n = 32;
        const float r0 = 0.42f, r1 = 0.5f;
        for (int i = 0; i < n; i++)
        {
            // Each segment spans 11.25 degrees and ends at the angle where the next begins, so the
            // ring has no gaps; the last one ends on a full turn.
            float a0 = i * MathF.Tau / n, a1 = (i + 1) * MathF.Tau / n;
            Vector3 p0 = new(MathF.Cos(a0) * r0, MathF.Sin(a0) * r0, 0f), p1 = new(MathF.Cos(a0) * r1, MathF.Sin(a0) * r1, 0f);
            Vector3 p2 = new(MathF.Cos(a1) * r1, MathF.Sin(a1) * r1, 0f), p3 = new(MathF.Cos(a1) * r0, MathF.Sin(a1) * r0, 0f);
            b.AddQuad(p0, p1, p2, p3, c, Vector3.UnitZ);
        }
        for (int k = 0; k < 4; k++)
        {
            var q = Rot.Euler(0f, 0f, k * 90f);
            // The tick's centre and the box itself turn by the same rotation, so it stays radial.
            // At 0.62 with a length of 0.22 it runs from 0.51 to 0.73, just clear of the ring's
            // outer edge at 0.5.
            b.AddBox(Rot.Apply(q, new Vector3(0f, 0.62f, 0f)), new Vector3(0.06f, 0.22f, 0.01f), c, q);
        }
        b.AddBox(Vector3.Zero, new Vector3(0.07f, 0.07f, 0.01f), c);
        return b.ToMesh("Aim Reticule");
    }

    // ---------------- HUD ----------------

    static void BuildHud(World world, GameSceneRefs scene, PursuitRefs r)
    {
        var hudRefs = scene.Interface?.Hud;
        var hud = hudRefs?.IngameUI;
        // Without an in-game HUD there are no bars, crosshair or street camera, and r.Cctv stays
        // null.
        if (hud == null) return;
        var H = hud.Transform;
        var pm = r.Manager;

        // The goal goes on the HUD's task line, top centre.
        pm.TargetLabel = hudRefs.TaskLabel;

        // One bar slot per suspect, side by side along the bottom edge under the player's car: the sky ahead of a
        // chasing car (where a fleeing or flying suspect shows) stays clear.
        var bars = scene.Managers.GetComponent<SuspectBarManager>();
        bars.SuspectBars.Clear();
        var row = hud.GameObject.AddComponent<ChaseBarRow>();
        // Two slots, as many as the largest mission has suspects. A mission with three would need
        // a third slot, marker colour and spawn distance.
        for (int i = 0; i < 2; i++)
        {
            bars.SuspectBars.Add(BarSlot(hud.GameObject, H, i, pm.MarkerColours[i]));
            row.Slots.Add(bars.SuspectBars[i].DistanceBarContainer);
        }

        // The aiming cross: where a shot straight ahead lands, red while a missile would lock on.
        var screenRoot = scene.Interface.Screen(ScreenManager.ScreenType.Ingame);
        var cross = Group(screenRoot, "AimCrosshair");
        var ring = Sprite(cross, SpriteNames.Ring, 46f, 46f, new Color(1f, 0.62f, 0.1f, 0.9f), type: SpriteType.Simple, name: "Ring");
        var dot = Sprite(cross, SpriteNames.Circle, 6f, 6f, new Color(1f, 0.8f, 0.3f, 1f), type: SpriteType.Simple, name: "Dot");
        var lockLabel = Label(cross, "LOCK", 14f, 80f, 18f, 0f, -36f, color: UIColors.Alert, name: "Lock");
        var ch = cross.AddComponent<AimCrosshair>();
        // The crosshair reads the same aim object as the ring in the world, so both show one and
        // the same point.
        ch.Aim = r.Reticule;
        ch.Ring = ring; ch.Dot = dot; ch.LockLabel = lockLabel;
        ch.Root = scene.Interface.Root;

        // The street-camera inset, left, under the siren.
        r.Cctv = BuildCctv(world, scene, hud.GameObject, H, r);
        pm.Cctv = r.Cctv;
    }

    /// <summary>Units from the bottom edge of the screen to the bar slots.</summary>
    public const float BarsBottom = 12f;

    /// <summary>
    /// Builds one suspect's panel: coloured dot, name, hidden warning and two bars. It returns the
    /// parts that the bar manager drives, and leaves the panel switched off.
    /// </summary>
    static SuspectBarData BarSlot(GameObject hud, Transform H, int i, Color colour)
    {
        const float w = 260f, h = 58f;
        var slot = Backed(hud, "SuspectBar " + (i + 1), SpriteNames.Panel, w, h, new Color(0.04f, 0.06f, 0.10f, 0.78f), out _);
        // Slot 0 goes left of the middle and slot 1 right. With a width of 260 the centres are at
        // -136 and 136, leaving 12 units between the panels, and at 12 + 29 = 41 units above the
        // bottom edge.
        Pin(slot, H, 0.5f, 0f, (i == 0 ? -1f : 1f) * (w * 0.5f + 6f), BarsBottom + h * 0.5f);
        var go = slot.GameObject;
        Sprite(go, SpriteNames.Circle, 14f, 14f, colour, -w * 0.5f + 16f, 13f, SpriteType.Simple, "Dot");
        Label(go, "SUSPECT #" + (i + 1), 17f, 120f, 22f, -w * 0.5f + 88f, 13f, TextAlignment.Left, name: "Name");
        var warn = Label(go, "[FF4444]ESCAPING![-]", 17f, 110f, 22f, w * 0.5f - 62f, 13f, TextAlignment.Right, name: "LowDistanceWarning");
        warn.GameObject.AddComponent<Blink>();
        warn.GameObject.SetActive(false);

        UIWidget Bar(string name, float y, Color fill, string caption, out UIWidget container)
        {
            Label(go, caption, 13f, 60f, 16f, -w * 0.5f + 38f, y, TextAlignment.Left, TextSoft, bold: false, name: name + "Caption");
            var frame = Backed(go, name + "Container", SpriteNames.Pill, 186f, 10f, new Color(0f, 0f, 0f, 0.6f), out _, 28f, y);
            var f = Sprite(frame.GameObject, SpriteNames.Pill, 186f, 10f, fill, name: name);
            // The fill is tied to its frame by anchors, as fractions of the frame plus a few
            // units, so it follows the frame's place and size.
            f.LeftAnchor.Set(frame.Transform, 0f, 1f);
            f.RightAnchor.Set(frame.Transform, 1f, 1f);
            f.BottomAnchor.Set(frame.Transform, 0f, 1f);
            f.TopAnchor.Set(frame.Transform, 1f, -1f);
            container = frame;
            return f;
        }
        var dist = Bar("DistanceBar", -6f, new Color(0.3f, 0.75f, 1f, 1f), "NEAR", out var distFrame);
        var health = Bar("HealthBar", -19f, new Color(0.35f, 0.95f, 0.35f, 1f), "HEALTH", out var healthFrame);
        // The slot shows with its distance container: both containers live in the one panel.
        go.SetActive(false);
        var data = new SuspectBarData
        {
            DistanceBarContainer = slot, HealthBarContainer = healthFrame, DistanceBar = dist, HealthBar = health,
            LowDistanceWarning = warn.GameObject,
        };
        health.GameObject.AddComponent<HealthTint>().Bar = health as UISprite;
        // The distance bar's own frame is not passed on: the whole slot was given as the distance
        // container instead.
        _ = distFrame;
        return data;
    }

    /// <summary>
    /// Builds the street camera and its picture on the HUD, and links them through PursuitCctv.
    /// Camera and inset both start switched off, so nothing is rendered until they are turned on.
    /// </summary>
    static PursuitCctv BuildCctv(World world, GameSceneRefs scene, GameObject hud, Transform H, PursuitRefs r)
    {
        var camGo = new GameObject(world, "CCTV Camera", scene.Root.Transform);
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 48f;
        cam.NearClipPlane = 0.5f;
        cam.FarClipPlane = 700f;
        cam.Depth = -5f;
        var main = scene.Camera?.MainCamera;
        int minimap = world.Layers.NameToLayer("Minimap");
        // Takes the main camera's layers, or all of them without one, and removes the minimap's
        // bit. The test for a negative number is needed because C# reads 1 << -1 as 1 << 31, which
        // would drop an unrelated layer.
        cam.CullingMask = (main?.CullingMask ?? ~0) & ~(minimap >= 0 ? 1 << minimap : 0);
        cam.TargetTexture = r.CctvTexture = new RenderTexture(320, 180, "CCTV");
        var noise = camGo.AddComponent<NoiseEffect>();
        noise.Intensity = 0.4f;
        noise.ScratchIntensity = 0.35f;
        noise.GrainSize = 1.2f;
        var gray = camGo.AddComponent<GrayscaleEffect>();
        gray.Amount = 0.8f;
        var head = camGo.AddComponent<CCTVHandler>();
        var cctv = camGo.AddComponent<PursuitCctv>();
        cctv.FeedCamera = cam;
        cctv.Head = head;
        cam.Enabled = false;

        const float w = 336f, h = 218f;
        var inset = Backed(hud, "CCTV", SpriteNames.Panel, w, h, new Color(0.02f, 0.02f, 0.03f, 0.92f), out _);
        // Up under the siren read-out, clear of the key hints card at the bottom left.
        Pin(inset, H, 0f, 1f, 30f + w * 0.5f, -188f - h * 0.5f);
        var go = inset.GameObject;
        var feed = UITools.AddWidget<UITexture>(go, "Feed");
        // Same 320 by 180 as the render texture, so the picture is not stretched. Moved down 11
        // units, it leaves 8 free at the sides and bottom and 30 on top for the caption.
        feed.Width = 320f; feed.Height = 180f;
        feed.Texture = r.CctvTexture;
        At(feed, 0f, -11f);
        Sprite(go, SpriteNames.PanelOutline, w, h, new Color(1f, 1f, 1f, 0.25f), name: "Edge");
        var topLeft = Label(go, "REC", 15f, 160f, 18f, -w * 0.5f + 90f, h * 0.5f - 14f, TextAlignment.Left, name: "CamTopLeft");
        cctv.CameraCaption = topLeft.GameObject.AddComponent<DisplayCamTopLeftOnEnable>();
        cctv.CameraCaption.SelfLabel = topLeft;
        var time = Label(go, "", 13f, 130f, 34f, w * 0.5f - 72f, 58f, TextAlignment.Right, bold: false, name: "CamTime");
        time.GameObject.AddComponent<DisplayCameraTimeInfo>().SelfLabel = time;
        var task = Label(go, "", 17f, 300f, 22f, 0f, -h * 0.5f + 26f, name: "CamTask");
        cctv.TaskCaption = task.GameObject.AddComponent<DisplayTaskOnEnable>();
        cctv.TaskCaption.SelfLabel = task;
        cctv.Inset = go;
        go.SetActive(false);
        return cctv;
    }

    // ---------------- menus ----------------

    /// <summary>The mission brief on the loading screen, shown while a pursuit loads.</summary>
    static void BuildBrief(GameSceneRefs scene, PursuitManager pm)
    {
        var loading = scene.Interface?.Screen(ScreenManager.ScreenType.Loading);
        // The brief is optional: without a loading screen pm.BriefLabel is not set here.
        if (loading == null) return;
        var brief = Backed(loading, "MissionBrief", SpriteNames.Panel, 900f, 96f, new Color(0.04f, 0.06f, 0.10f, 0.85f), out _, 0f, -250f);
        var label = Label(brief.GameObject, "", 23f, 860f, 84f, name: "MissionBriefLabel");
        label.MaxLineCount = 3;
        pm.BriefLabel = label;
        // The manager is given only the label, so the panel behind it takes the label's state as
        // its source.
        brief.GameObject.AddComponent<FollowActive>().Source = label.GameObject;
        label.GameObject.SetActive(false);
    }

    /// <summary>The fail card's SKIP in a pursuit: shown only when it can go on to the next mission.</summary>
    static void BuildFailCard(GameSceneRefs scene, PursuitManager pm)
    {
        var fail = scene.Interface?.Screen(ScreenManager.ScreenType.Fail);
        // Looked up by name, built from the button type. The names must match those given to the
        // buttons when the fail screen was made.
        var skip = fail?.Transform.FindDeep("Button " + BT.SkipLevel);
        var restart = fail?.Transform.FindDeep("Button " + BT.RestartLevel);
        // Both buttons are needed, since the card hides one and moves the other. Missing either,
        // the fail screen stays as it is.
        if (skip == null || restart == null) return;
        // Wire also records where RESTART stands now as its home position, so the fail screen must
        // be laid out before this runs.
        fail.AddComponent<PursuitFailCard>().Wire(pm, skip.GameObject, restart);
    }

    /// <summary>On the island screen in a pursuit: one button per mission; a locked one says so.</summary>
    static void BuildMissionStrip(GameSceneRefs scene, PursuitRefs r)
    {
        var screen = scene.Interface?.Screen(ScreenManager.ScreenType.EnvironmentSelect);
        if (screen == null) return;
        var strip = Group(screen, "MissionStrip", 0f, -290f);
        var pm = r.Manager;
        var ladder = strip.AddComponent<MissionLadder>();
        ladder.Manager = pm;
        for (int i = 0; i < pm.Missions.Count; i++)
        {
            // Centres the row for any number of missions: three give -330, 0 and 330. Buttons are
            // 310 wide, so the gap is 20.
            float x = (i - (pm.Missions.Count - 1) * 0.5f) * 330f;
            // The mission's index travels as the button's parameter, while the text shows it
            // counted from one.
            var b = Button(strip, BT.GoBrief, (i + 1) + ". " + pm.Missions[i].Title.ToUpperInvariant(), SpriteNames.IconSiren, 310f, 62f, x, 0f, ButtonStyle.Dark, param: i, fontSize: 21f);
            r.MissionButtons.Add(b);
            // Three lists filled in step: index i in all of them belongs to mission i. Add to them
            // together.
            ladder.Buttons.Add(b.Handler);
            ladder.Faces.Add(b.Face);
            ladder.Icons.Add(b.Icon);
        }
        var brief = Label(strip, "", 19f, 1000f, 26f, 0f, 44f, color: TextSoft, bold: false, name: "SelectedBrief");
        ladder.BriefLabel = brief;
    }
}
