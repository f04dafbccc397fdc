using System.Numerics;
using SkyPatrol.Game.Core;

namespace SkyPatrol.Game.Minigames;

/// <summary>
/// The driver of an AI racer (waypoint by waypoint in the checkpoint race) and of the football opponent
/// (chasing the ball), with a watchdog for cars that get stuck.
/// </summary>
public sealed class AIMain : Component
{
    public Vector3 vGoal;
    public AICheck firstCheck;
    public AICheck currentCheck;
    public AICheck prevCheck;
    public AIMoveToPoint myAIMove;
    public bool isFinnish;
    public bool isWaiting = true;
    public float minDistanceOK = 20f;
    public float StuckTime;
    public Vector3 prevpos;
    public Rigidbody rigidbody;
    public GameObject target;

    /// <summary>Seconds without 5 m of progress before the watchdog acts, in the race and in football.</summary>
    public const float RaceStuckSeconds = 4f, FootballStuckSeconds = 5f;
    public const float StuckDistance = 5f;
    /// <summary>How far above a reset place the car is put back, so its wheels drop onto the road.</summary>
    public const float ResetLift = 1f;

    /// <summary>Where the racer started; the reset place while it has reached no waypoint yet.</summary>
    public Vector3 StartPosition { get; private set; }
    public Quaternion StartRotation { get; private set; } = Quaternion.Identity;
    /// <summary>How often the watchdog has put this car back (for tests and the log).</summary>
    public int UnstuckCount { get; private set; }
    /// <summary>Race time in seconds when the racer reached its last waypoint, or -1.</summary>
    public float FinishTime { get; private set; } = -1f;
    float _raceClock;

    protected override void Awake()
    {
        myAIMove = GetComponent<AIMoveToPoint>();
        rigidbody = GetComponent<Rigidbody>();
        prevpos = Transform.Position;
        prevCheck = firstCheck;
        isWaiting = true;
    }

    protected override void Start()
    {
        // The creator has placed the car and set the first waypoint by now.
        StartPosition = Transform.Position;
        StartRotation = Transform.Rotation;
        prevpos = Transform.Position;
        currentCheck = firstCheck;
        if (currentCheck != null) vGoal = currentCheck.GetGoal(minDistanceOK * 0.5f);
        isFinnish = false;
    }

    protected override void Update()
    {
        if (!ModeTags.IsInGame) return;
        int mode = ModeTags.CurrentLevel;
        if (mode == 2) RaceUpdate();
        else if (mode == 1 && (FootballManager.Instance?.IsStarted ?? false)) FootballUpdate();
    }

    /// <summary>Seconds the football opponent waits at kick-off for the player to set off before it goes anyway.</summary>
    public const float KickOffWait = 3f;
    /// <summary>How far a racer drives straight on in its own lane off the grid before it races for the waypoints.</summary>
    public const float StartLaneDistance = 50f;
    /// <summary>Race seconds during which a racer side by side with the player steers away from it.</summary>
    public const float StartGraceSeconds = 8f;
    float _kickOffClock;

    /// <summary>The player's car has set off: faster than 1 m/s over the ground, whichever way it faces.</summary>
    static bool PlayerHasSetOff()
    {
        var body = LevelManager.Instance?.PlayerFlightHandler?.GetComponent<Rigidbody>();
        if (body == null) return false;
        var v = body.Velocity;
        return v.X * v.X + v.Z * v.Z > 1f;
    }

    void RaceUpdate()
    {
        // On the line until the countdown says go.
        if (RaceCountdown.IsHoldingNow) return;
        if (isWaiting && PlayerHasSetOff()) isWaiting = false;
        if (isFinnish || isWaiting) return;
        _raceClock += Time.DeltaTime;

        if (Watchdog(RaceStuckSeconds)) UnStuck();

        if (myAIMove == null || currentCheck == null) return;
        // Off the grid each racer keeps to its own lane for the first stretch, so none cuts across the
        // player's nose before the field has pulled apart.
        Vector3 startFwd = Vector3.Transform(Vector3.UnitZ, StartRotation);
        float along = Vector3.Dot(Transform.Position - StartPosition, startFwd);
        if (along < StartLaneDistance)
        {
            myAIMove.Go(StartPosition + startFwd * (along + 25f));
            GiveThePlayerRoom();
            return;
        }
        float d = myAIMove.Go(vGoal);
        GiveThePlayerRoom();
        if (d < minDistanceOK)
        {
            if (currentCheck.NextCheck != null)
            {
                prevCheck = currentCheck;
                currentCheck = currentCheck.NextCheck;
                vGoal = currentCheck.GetGoal(minDistanceOK * 0.5f);
            }
            else
            {
                isFinnish = true;
                FinishTime = _raceClock;
                myAIMove.Stop();
                RaceManager.Instance?.IncreacePlace();
            }
        }
    }

    /// <summary>In the first seconds of a race a racer alongside the player's car steers away from it instead of leaning on it.</summary>
    void GiveThePlayerRoom()
    {
        if (_raceClock > StartGraceSeconds) return;
        var player = LevelManager.Instance?.PlayerFlightHandler;
        var c = myAIMove?.m_CarControl;
        if (player == null || c == null) return;
        Vector3 rel = player.Transform.Position - Transform.Position;
        float ahead = Vector3.Dot(rel, Transform.Forward), side = Vector3.Dot(rel, Transform.Right);
        if (MathF.Abs(ahead) > 7f || MathF.Abs(side) > 3.8f) return;
        c.SteerInput = Math.Clamp(c.SteerInput - MathF.Sign(side) * 0.5f, -1f, 1f);
    }

    void FootballUpdate()
    {
        // A fair kick-off: both cars leave their spots together, not the opponent while the player is still
        // looking at the pitch.
        if (isWaiting)
        {
            _kickOffClock += Time.DeltaTime;
            if (!PlayerHasSetOff() && _kickOffClock < KickOffWait) { myAIMove?.Stop(); return; }
            isWaiting = false;
            prevpos = Transform.Position;
            StuckTime = 0f;
        }
        if (Watchdog(FootballStuckSeconds))
        {
            Transform.Rotate(Vector3.UnitY, 180f);
            UnstuckCount++;
        }
        myAIMove?.Go(target);
    }

    /// <summary>True when, at the end of a watch period, the car has moved less than 5 m on the ground plane.</summary>
    bool Watchdog(float seconds)
    {
        StuckTime += Time.DeltaTime;
        if (StuckTime <= seconds) return false;
        var pos = Transform.Position;
        float dx = pos.X - prevpos.X, dz = pos.Z - prevpos.Z;
        bool stuck = dx * dx + dz * dz < StuckDistance * StuckDistance;
        prevpos = pos;
        StuckTime = 0f;
        return stuck;
    }

    /// <summary>Puts the car back on its last waypoint (its start before the first), facing the current one.</summary>
    public void UnStuck()
    {
        var stuckAt = Transform.Position;
        if (rigidbody != null)
        {
            rigidbody.Velocity = Vector3.Zero;
            rigidbody.AngularVelocity = Vector3.Zero;
        }
        Vector3 place = prevCheck != null && !prevCheck.IsDestroyed ? prevCheck.Transform.Position : StartPosition;
        place.Y += ResetLift;
        Transform.Position = place;
        if (currentCheck != null && !currentCheck.IsDestroyed)
        {
            // Keep the car level: only its heading turns towards the waypoint.
            var look = currentCheck.Transform.Position - place;
            look.Y = 0f;
            if (look.LengthSquared() > 1e-6f) Transform.Rotation = Rot.LookRotation(Vector3.Normalize(look));
        }
        else if (prevCheck == null) Transform.Rotation = StartRotation;
        prevpos = Transform.Position;
        UnstuckCount++;
        Debug.Log("Racer " + Name + " was stuck at " + stuckAt + " and is put back on " + (prevCheck != null ? prevCheck.Name : "its start"));
    }

    public void Stop() => myAIMove?.Stop();
}
