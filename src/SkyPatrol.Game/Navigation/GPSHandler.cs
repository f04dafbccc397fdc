using System.Collections;
using System.Numerics;
using SkyPatrol.Game.Core;
using SkyPatrol.Game.Traffic;

namespace SkyPatrol.Game.Navigation;

/// <summary>
/// Draws the route from the player's car to a target as a flat line high over the city, where the map camera
/// sees it: along the roads (a path on the navigation mesh) or, when either party flies, straight. A route is
/// worked out once per request; the owner decides how often to ask. Routes are planned on the active map's
/// road mesh (the traffic manager's, else the world's); the agent, when the scene gives one, is only stopped
/// while the line shows.
/// </summary>
public sealed class GPSHandler : Component
{
    public enum ValidationType { Position = 0, Destination = 1 }

    /// <summary>Only area 0 (the roads) carries routes.</summary>
    public const int RouteAreaMask = 1;
    public const float SearchRadius = 500f;
    /// <summary>Failed path frames after which a request is dropped.</summary>
    public const int MaxFailedFrames = 4;
    public const float WidthPerZoom = 5f;

    public static readonly Color Red = new(1f, 0f, 0f, 1f);
    public static readonly Color Green = new(0.11f, 1f, 0f, 1f);
    public static readonly Color Orange = new(1f, 0.4f, 0f, 1f);

    public NavMeshAgent NavAgent;
    public LineRenderer GPSTrail;
    public Material GPSMat;
    public float LineYPosition = 100f;
    public int MaxCornersToProcess = 10;
    public int PathNotCreatedFrames;
    public bool IsExactLocationUsed { get; private set; }
    public bool DrawDirectlyToDestination { get; private set; }
    public bool HasValidPosition { get; private set; }
    public bool HasValidDestination { get; private set; }
    public bool HasPathBeenDrawn { get; private set; }
    public bool IsPathBeingDrawn { get; private set; }
    public Vector3 ActiveDestination { get; private set; }
    public Color SuspectColorGround = Red;
    public Color SuspectColorFlying = Orange;

    /// <summary>Routes worked out so far (for tests and benchmarks).</summary>
    public int PathsComputed { get; private set; }
    /// <summary>Plans on this mesh instead of the active map's when set.</summary>
    public NavMesh RouteMesh { get; set; }
    /// <summary>The last route planned: its corners and status.</summary>
    public NavMeshPath Path => _path;

    readonly NavMeshPath _path = new();
    Vector3 _start;

    // The end-of-frame mark belongs to the request that was drawn: a newer request made in the same frame
    // must not be marked finished before it has been drawn.
    int _request;
    int _markFor = -1;
    Sequence _marker;

    bool IsPending => IsPathBeingDrawn && !HasPathBeenDrawn;

    protected override void Awake()
    {
        NavAgent ??= GetComponent<NavMeshAgent>();
        GPSTrail ??= GetComponent<LineRenderer>();
        if (GPSMat == null && GPSTrail != null) GPSMat = GPSTrail.Material;
        if (GPSTrail != null && GPSMat != null && GPSTrail.Material == null) GPSTrail.Material = GPSMat;
        if (NavAgent != null) { NavAgent.UpdatePosition = false; NavAgent.UpdateRotation = false; }
        SetGPSState(false);
    }

    protected override void OnEnable()
    {
        _marker = StartSequence(EndOfFrameMarks());
    }

    protected override void OnDisable()
    {
        if (_marker != null) StopSequence(_marker);
        _marker = null;
        // A mark that never came leaves the request finished rather than stuck.
        if (_markFor == _request) HasPathBeenDrawn = true;
        _markFor = -1;
    }

    // ---------------- requests ----------------

    public void SetDestination(Vector3 WantedDestination, bool ForceRun, bool UseDirectPath, bool UseExactLocation)
    {
        if (IsPending && !ForceRun) return;
        _request++;
        IsExactLocationUsed = UseExactLocation;
        HasPathBeenDrawn = false;
        IsPathBeingDrawn = true;
        DrawDirectlyToDestination = UseDirectPath;
        PathNotCreatedFrames = 0;
        HasValidPosition = false;
        HasValidDestination = false;
        ActiveDestination = WantedDestination;
        SetGPSState(true);
    }

    public void SetGPSState(bool Active)
    {
        if (GPSTrail != null) GPSTrail.Enabled = Active;
        if (HasValidPosition && NavAgent != null) NavAgent.IsStopped = Active;
    }

    public void SetGPSColour(int ID)
    {
        switch (ID)
        {
            case 0: SetGPSColour(Red); break;
            case 1: SetGPSColour(Green); break;
            case 2: SetGPSColour(Orange); break;
        }
    }

    public void SetGPSColour(Color RequestedColour) => SetGPSColour(RequestedColour, false);

    public void SetGPSColour(Color RequestedColour, bool SkipColourCheck)
    {
        if (GPSMat == null) return;
        if (SkipColourCheck || GPSMat.GetColor("_Color") != RequestedColour) GPSMat.SetColor("_Color", RequestedColour);
    }

    NavMesh Mesh => RouteMesh ?? TrafficLaneManager.Instance?.ActiveNavMesh ?? World.Service<NavMesh>();

    /// <summary>Takes a point onto the road mesh: the route's start, or its end (planning the route there).</summary>
    public bool ValidatePosition(Vector3 Position, ValidationType Type, float MaxDistance)
    {
        var mesh = Mesh;
        if (mesh == null || !mesh.SamplePosition(Position, out var hit, MaxDistance, RouteAreaMask)) return false;
        if (Type == ValidationType.Position)
        {
            _start = hit.Position;
            return true;
        }
        // The target is set once it is on the mesh; whether a route reaches it is judged when drawing.
        PathsComputed++;
        mesh.CalculatePath(_start, hit.Position, RouteAreaMask, _path);
        return true;
    }

    /// <summary>Marks the current request finished at the end of this frame.</summary>
    public void MarkPathDrawn()
    {
        _markFor = _request;
        // Inactive handlers get no end-of-frame pass: finish at once.
        if (_marker == null || !_marker.IsRunning) { HasPathBeenDrawn = true; _markFor = -1; }
    }

    IEnumerator EndOfFrameMarks()
    {
        while (true)
        {
            yield return WaitEndOfFrame.Instance;
            if (_markFor < 0) continue;
            if (_markFor == _request) HasPathBeenDrawn = true;
            _markFor = -1;
        }
    }

    /// <summary>Counts one frame without a usable path; the request is dropped after the fifth.</summary>
    public void NotifyInvalidPath()
    {
        PathNotCreatedFrames++;
        if (PathNotCreatedFrames > MaxFailedFrames) IsPathBeingDrawn = false;
    }

    // ---------------- drawing ----------------

    protected override void LateUpdate()
    {
        var level = LevelManager.Instance;
        if (level == null || !level.IsInLevel) return;
        var car = level.PlayerFlightHandler;
        if (car == null) return;
        DrawPending(car.Transform.Position);
    }

    /// <summary>Works on the pending request with the car at <paramref name="carPosition"/>.</summary>
    public void DrawPending(Vector3 carPosition)
    {
        if (!IsActiveAndEnabled || (NavAgent != null && !NavAgent.IsActiveAndEnabled) || !IsPending) return;
        if (DrawDirectlyToDestination) DrawStraight(carPosition);
        else DrawRoute(carPosition);
        var map = MinimapManager.Instance;
        float width = WidthPerZoom * (map != null ? map.ZoomLevel : 1f);
        if (GPSTrail != null) { GPSTrail.StartWidth = width; GPSTrail.EndWidth = width; }
    }

    void DrawStraight(Vector3 c)
    {
        SetGPSColour(SuspectColorFlying);
        if (GPSTrail != null)
        {
            GPSTrail.PositionCount = 2;
            GPSTrail.SetPosition(0, new Vector3(c.X, LineYPosition, c.Z));
            GPSTrail.SetPosition(1, new Vector3(ActiveDestination.X, LineYPosition, ActiveDestination.Z));
        }
        HasPathBeenDrawn = true;
        IsPathBeingDrawn = false;
    }

    void DrawRoute(Vector3 c)
    {
        SetGPSColour(SuspectColorGround);
        if (!HasValidPosition) HasValidPosition = ValidatePosition(c, ValidationType.Position, SearchRadius);
        // The route needs its start, so the target is only tried once the car's point is on the mesh.
        if (!HasValidDestination && HasValidPosition) HasValidDestination = ValidatePosition(ActiveDestination, ValidationType.Destination, SearchRadius);
        if (!HasValidPosition || !HasValidDestination) return;

        if (_path.CornerCount == 0 || _path.Status == NavMeshPathStatus.PathInvalid)
        {
            NotifyInvalidPath();
            return;
        }
        var path = _path;
        int n = Math.Clamp(path.CornerCount, 0, MaxCornersToProcess);
        if (GPSTrail != null)
        {
            GPSTrail.Reserve(MaxCornersToProcess);   // room for the longest route: one that gains corners mid-chase allocates nothing
            GPSTrail.PositionCount = n;
            for (int i = 0; i < n; i++)
            {
                Vector3 p;
                if (IsExactLocationUsed && i == 0) p = c;
                else if (IsExactLocationUsed && i == n - 1) p = ActiveDestination;
                else p = path.GetCorner(i);
                GPSTrail.SetPosition(i, new Vector3(p.X, LineYPosition, p.Z));
            }
        }
        IsPathBeingDrawn = false;
        MarkPathDrawn();
    }
}
