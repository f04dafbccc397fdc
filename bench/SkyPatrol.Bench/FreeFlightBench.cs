using SkyPatrol.Content.Scene;
using SkyPatrol.Game.Navigation;

namespace SkyPatrol.Bench;

/// <summary>
/// A frame of free flight on map 0 of the game scene (no traffic): the player's car flying with the jets on
/// and gentle rolls and pitches, the chase camera following, every manager and the interface running.
/// Reports logic plus physics per 60 Hz frame and the bytes allocated per frame.
/// </summary>
public sealed class FreeFlightBench : IBenchmark
{
    public string Name => "FreeFlight";

    const float Dt = 1f / 60f;

    public void Run(BenchContext ctx)
    {
        var scene = StartGame("PlayFreeFlight", out var world);
        Frames(world, 180);
        var input = InputSystem.For(world);
        input.SetAxisOverride("Acceleration", 0.6f);
        int drive = 0;
        ctx.Measure("driving on the ground (logic + physics)", 600, () =>
        {
            // Gentle lane changes along the spawn road.
            input.SetAxisOverride("Horizontal", (drive++ / 90) % 2 == 0 ? 0.12f : -0.12f);
            world.Frame(Dt);
        }, warmup: 60);
        input.SetAxisOverride("Horizontal", null);
        input.SetAxisOverride("Acceleration", 1f);
        Click(world, "ToggleWings");
        Click(world, "ToggleJetEngines");
        Frames(world, 300);
        input.SetAxisOverride("Vertical", -0.5f);
        Frames(world, 120);
        input.SetAxisOverride("Vertical", 0.35f);
        Frames(world, 120);
        input.SetAxisOverride("Vertical", null);
        Frames(world, 60);
        var car = scene.Level.PlayerFlightHandler;
        Console.WriteLine($"flying: {car.IsFlying}, speed {car.PlaneSpeed:F1} m/s, altitude {car.FixedAltitude:F1} m");

        int frame = 0;
        var (ms, bytes) = ctx.Measure("free flight frame (logic + physics)", 600, () =>
        {
            // A slow weave: roll one way, then the other, with a little pitch, so every flight branch runs.
            int phase = (frame++ / 120) % 4;
            input.SetAxisOverride("Horizontal", phase == 1 ? 0.4f : phase == 3 ? -0.4f : 0f);
            input.SetAxisOverride("Vertical", phase == 0 ? -0.15f : phase == 2 ? 0.1f : 0f);
            world.Frame(Dt);
        }, warmup: 120);
        Console.WriteLine($"altitude after the weave: {car.FixedAltitude:F1} m, flying: {car.IsFlying}");
        Console.WriteLine($"share of a 16.7 ms frame: {ms / 16.667 * 100.0:F1} %; still flying: {car.IsFlying}, altitude {car.FixedAltitude:F1} m");
        // The same frame without the HUD's speed and altitude read-outs, to show what the car, flight and camera
        // path allocates on its own.
        var labels = IngameLabelManager.Instance;
        if (labels != null)
        {
            labels.Enabled = false;
            ctx.Measure("free flight frame, HUD read-outs off", 600, () =>
            {
                int phase = (frame++ / 120) % 4;
                input.SetAxisOverride("Horizontal", phase == 1 ? 0.4f : phase == 3 ? -0.4f : 0f);
                input.SetAxisOverride("Vertical", phase == 0 ? -0.15f : phase == 2 ? 0.1f : 0f);
                world.Frame(Dt);
            }, warmup: 60);
            labels.Enabled = true;
        }
        Click(world, "NextCameraAngle");
        ctx.Measure("free flight frame, first-person view", 600, () =>
        {
            int phase = (frame++ / 120) % 4;
            input.SetAxisOverride("Horizontal", phase == 1 ? 0.4f : phase == 3 ? -0.4f : 0f);
            input.SetAxisOverride("Vertical", phase == 0 ? -0.1f : phase == 2 ? 0.1f : 0f);
            world.Frame(Dt);
        }, warmup: 60);
        world.Dispose();
    }

    /// <summary>A fresh game scene without traffic, past the consent screen and into a mode on the big city with car 0.</summary>
    internal static GameSceneRefs StartGame(string mode, out World world)
    {
        world = new World(7);
        world.MakeCurrent();
        world.SetService<PreferenceStore>(new InMemoryPreferenceStore());
        InputSystem.For(world).SetScreenSize(1280, 720);
        var scene = GameScene.Build(world, new GameSceneOptions { Traffic = false });
        Frames(world, 2);
        Click(world, "GDPRAccept");
        Click(world, mode);
        Click(world, "PlayBigCity");
        Click(world, "SelectVehicle");
        Click(world, "SelectJoystickControls", optional: true);
        return scene;
    }

    internal static void Frames(World world, int n)
    {
        for (int i = 0; i < n; i++) world.Frame(Dt);
    }

    static readonly List<IActionButton> Buttons = new();

    /// <summary>Clicks a drawn, usable button by its action (parameter 0), then runs a frame.</summary>
    internal static void Click(World world, string action, bool optional = false)
    {
        Buttons.Clear();
        world.FindObjectsOfType(Buttons);
        var ui = UISystem.For(world);
        foreach (var b in Buttons)
        {
            if (!b.IsActionable || b.ActionName != action || (b.ActionParameter ?? "0") != "0") continue;
            var w = (b as Component)?.GameObject.GetComponent<UIWidget>();
            if (w != null && !ui.IsDrawn(w)) continue;
            b.ScriptClick();
            Frames(world, 1);
            return;
        }
        if (!optional) throw new InvalidOperationException("no button " + action);
    }
}
