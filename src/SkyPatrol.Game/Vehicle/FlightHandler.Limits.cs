using System.Numerics;
using SkyPatrol.Game.Core;
using SkyPatrol.Game.UI;

namespace SkyPatrol.Game.Vehicle;

// Where flight ends: a soft ceiling, a soft edge out over the sea and a falling-speed limit. Without them a
// held climb went on for kilometres into the fog, a car could fly away from the island for good, and a fall
// with the wings folded sped up without end.
public sealed partial class FlightHandler
{
    /// <summary>The car's own height (m) above which the air stops carrying it: lift fades and the nose is pushed down.</summary>
    public float CeilingAltitude = 600f;

    /// <summary>The ceiling in force: the player's car flies under the one the settings ask for, a suspect under its own.</summary>
    public float EffectiveCeiling => IsAIControlled ? CeilingAltitude : (_settings ??= World.Service<DesktopSettings>()).CeilingFor(CeilingAltitude);
    DesktopSettings _settings;
    /// <summary>Height over the ceiling (m) within which it takes full effect.</summary>
    public float CeilingBand = 120f;
    /// <summary>Distance (m) past the edge of the map's flight area within which a car is turned fully back.</summary>
    public float EdgeBand = 300f;
    /// <summary>Falling speed (m/s) the air holds a car to: a tumbling car's, not a stone's.</summary>
    public float TerminalFallSpeed = 55f;

    public const string CeilingNotice = "[b]Too high![/b]\nThe air is too thin up here: the car noses down.";
    public const string EdgeNotice = "[b]Turn back![/b]\nYou are leaving the island: the car turns for home.";

    /// <summary>How far into the ceiling band and the edge band the car is, 0 outside, 1 at full effect.</summary>
    public float CeilingDepth { get; private set; }
    public float EdgeDepth { get; private set; }
    /// <summary>The turn the limits add to the flight controls this step (rad/s, world axes).</summary>
    public Vector3 LimitTurn { get; private set; }

    bool _ceilingNoticeShown, _edgeNoticeShown;

    void MeasureFlightLimits()
    {
        LimitTurn = Vector3.Zero;
        CeilingDepth = EdgeDepth = 0f;
        if (SelfRigidbody == null) return;
        Vector3 p = Transform.Position;
        float ceiling = EffectiveCeiling;
        CeilingDepth = float.IsFinite(ceiling) ? Mathf.Clamp01((p.Y - ceiling) / MathF.Max(CeilingBand, 1f)) : 0f;
        var area = LevelManager.Instance?.CurrentFlightArea ?? Vector3.Zero;
        Vector2 fromCentre = new(p.X - area.X, p.Z - area.Y);
        float d = fromCentre.Length();
        if (area.Z > 0f) EdgeDepth = Mathf.Clamp01((d - area.Z) / MathF.Max(EdgeBand, 1f));

        Vector3 fwd = Transform.Forward;
        // Above the ceiling the nose goes down, harder the higher and the steeper the climb.
        if (CeilingDepth > 0f && fwd.Y > -0.3f) LimitTurn += Transform.Right * (2.5f * CeilingDepth * (fwd.Y + 0.3f));
        // Past the edge the car turns for the island the shorter way round.
        if (EdgeDepth > 0f && d > 1e-3f)
        {
            Vector2 home = -fromCentre / d;
            Vector2 heading = new(fwd.X, fwd.Z);
            if (heading.LengthSquared() > 1e-4f)
            {
                heading = Vector2.Normalize(heading);
                float cross = heading.X * home.Y - heading.Y * home.X;   // > 0: home lies to the left
                float dot = Vector2.Dot(heading, home);
                float turn = dot > 0.95f ? 0f : (cross > 0f ? -1f : 1f);
                LimitTurn += Vector3.UnitY * (0.7f * EdgeDepth * turn);
            }
        }
    }

    void ApplyFlightLimits()
    {
        var rb = SelfRigidbody;
        if (rb == null) return;
        Vector3 v = rb.Velocity;
        bool airborne = CurrentVehicleController == null || CurrentVehicleController.GroundedWheelCount == 0;
        // Air resistance on a fall, growing with its square: it equals gravity at the terminal speed.
        if (v.Y < 0f && TerminalFallSpeed > 0f)
        {
            float r = -v.Y / TerminalFallSpeed;
            rb.AddForce(Vector3.UnitY * (MathF.Abs(Physics.Gravity.Y) * r * r), ForceMode.Acceleration);
        }
        if (!airborne) return;
        // Nothing lifts the car past the ceiling: a climb there dies away.
        if (CeilingDepth > 0f && v.Y > 0f) rb.AddForce(Vector3.UnitY * (-v.Y * 0.15f * CeilingDepth), ForceMode.VelocityChange);
        // Nor does anything carry it further out past the edge.
        var area = LevelManager.Instance?.CurrentFlightArea ?? Vector3.Zero;
        if (EdgeDepth > 0f)
        {
            Vector2 outward = Vector2.Normalize(new Vector2(Transform.Position.X - area.X, Transform.Position.Z - area.Y));
            float vOut = v.X * outward.X + v.Z * outward.Y;
            if (vOut > 0f) rb.AddForce(new Vector3(outward.X, 0f, outward.Y) * (-vOut * 1.5f * EdgeDepth), ForceMode.Acceleration);
        }
        if (IsAIControlled) return;
        float d = new Vector2(Transform.Position.X - area.X, Transform.Position.Z - area.Y).Length();
        ShowLimitNotice(CeilingDepth > 0f, Transform.Position.Y < EffectiveCeiling - 50f, ref _ceilingNoticeShown, CeilingNotice);
        ShowLimitNotice(EdgeDepth > 0f, d < area.Z - 100f, ref _edgeNoticeShown, EdgeNotice);
    }

    /// <summary>Once each time the car goes past a limit, again only after it has come well back inside.</summary>
    static void ShowLimitNotice(bool past, bool wellInside, ref bool shown, string text)
    {
        if (past && !shown)
        {
            shown = true;
            IngameMessageManager.Instance?.ShowMessage(text, 3f, 0.5f, false);
        }
        else if (wellInside) shown = false;
    }
}
