using System.Numerics;

namespace SkyPatrol.Engine.Navigation;

using SkyPatrol.Engine.Core;
using SkyPatrol.Engine.Scene;

/// <summary>
/// Plans and follows a path over the world's navigation mesh. The agent keeps its own simulated position on the
/// mesh (<see cref="NextPosition"/>); with <see cref="UpdatePosition"/> it moves its object there each frame, and
/// with it off it only plans — the owner pushes the vehicle's position in and reads corners and
/// <see cref="DesiredVelocity"/>. Paths are planned at once (<see cref="PathPending"/> is always false).
/// </summary>
public sealed class NavMeshAgent : Component
{
    readonly NavMeshPath _path = new();
    NavMesh _mesh;
    NavMesh _meshOverride;
    int _meshVersion = -1;
    Vector3 _position;
    int _poly = -1;
    bool _onMesh;
    Vector3 _velocity;
    Vector3 _requestedDestination;
    bool _hasDestination;

    /// <summary>
    /// The mesh the agent plans on: the world's navigation mesh unless another is given (a map with its own road
    /// mesh). Changing it drops the path; the agent is placed on the new mesh at its next use.
    /// </summary>
    public NavMesh Mesh
    {
        get => _meshOverride ?? _mesh ?? World?.Service<NavMesh>();
        set
        {
            if (ReferenceEquals(value, _meshOverride)) return;
            _meshOverride = value;
            _mesh = value ?? World?.Service<NavMesh>();
            _meshVersion = -1;
            _onMesh = false;
            ResetPath();
        }
    }

    /// <summary>Top speed while following a path, m/s.</summary>
    public float Speed { get; set; } = 3.5f;
    /// <summary>Speed change per second, m/s².</summary>
    public float Acceleration { get; set; } = 8f;
    /// <summary>Turn rate when the agent turns its object, degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;
    /// <summary>The agent stops this far short of its destination.</summary>
    public float StoppingDistance { get; set; }
    /// <summary>Slow down when closing on the destination instead of overshooting it.</summary>
    public bool AutoBraking { get; set; } = true;
    /// <summary>Height of the object's pivot above the mesh surface.</summary>
    public float BaseOffset { get; set; }
    /// <summary>How far from the mesh a position may be and still be taken onto it (warp, placement, next position).</summary>
    public float PlacementRange { get; set; } = 10f;
    public int AreaMask { get; set; } = NavMesh.AllAreas;
    /// <summary>Move the object to the simulated position each frame.</summary>
    public bool UpdatePosition { get; set; } = true;
    /// <summary>Turn the object towards its motion each frame.</summary>
    public bool UpdateRotation { get; set; } = true;
    /// <summary>Stops the agent on its path (the path is kept).</summary>
    public bool IsStopped { get; set; }

    public bool IsOnNavMesh => _onMesh && _mesh != null && _mesh.HasData && _meshVersion == _mesh.Version;
    public bool PathPending => false;
    public bool HasPath => _onMesh && _hasDestination && _path.Status != NavMeshPathStatus.PathInvalid && _path.CornerCount > 0;
    public NavMeshPathStatus PathStatus => _hasDestination ? _path.Status : NavMeshPathStatus.PathInvalid;
    /// <summary>The agent's current path; its first corner is the agent's position. Updated in place, never replaced.</summary>
    public NavMeshPath Path => _path;
    public Vector3 Velocity => _velocity;

    /// <summary>The end of the current path (the point on the mesh), or the last requested destination.</summary>
    public Vector3 Destination
    {
        get => HasPath ? _path.EndPoint : _requestedDestination;
        set => SetDestination(value);
    }

    /// <summary>The simulated position on the mesh. Setting it takes the nearest mesh point within <see cref="PlacementRange"/>.</summary>
    public Vector3 NextPosition
    {
        get => _position;
        set
        {
            if (!Vec.IsFinite(value)) { Debug.LogWarning("NavMeshAgent on " + Name + " ignored a non-finite position"); return; }
            if (!Bind()) return;
            if (_mesh.SamplePosition(value, out var hit, PlacementRange, AreaMask)) MoveTo(hit.Position, hit.Polygon);
        }
    }

    /// <summary>The corner the agent is heading for.</summary>
    public Vector3 SteeringTarget => HasPath && _path.CornerCount > 1 ? _path.GetCorner(1) : _position;

    /// <summary>Distance left along the path (0 without one).</summary>
    public float RemainingDistance => HasPath ? _path.Length : 0f;

    /// <summary>The velocity the agent wants: towards the next corner at <see cref="Speed"/>, easing off at the end.</summary>
    public Vector3 DesiredVelocity
    {
        get
        {
            if (!HasPath || IsStopped || _path.CornerCount < 2) return Vector3.Zero;
            float remaining = RemainingDistance;
            if (remaining <= MathF.Max(StoppingDistance, 1e-3f)) return Vector3.Zero;
            Vector3 to = _path.GetCorner(1) - _position;
            float len = to.Length();
            if (len < 1e-5f) return Vector3.Zero;
            float speed = Speed;
            if (AutoBraking && Acceleration > 0f)
            {
                float brake = Speed * Speed / (2f * Acceleration);
                float left = remaining - StoppingDistance;
                if (left < brake) speed *= MathF.Sqrt(MathF.Max(0f, left) / MathF.Max(brake, 1e-4f));
            }
            return to / len * speed;
        }
    }

    protected internal override void OnEnable()
    {
        _mesh = _meshOverride ?? World.Service<NavMesh>();
        Place(Transform.Position - new Vector3(0f, BaseOffset, 0f));
    }

    protected internal override void OnDisable()
    {
        _velocity = Vector3.Zero;
    }

    bool Bind()
    {
        _mesh ??= _meshOverride ?? World.Service<NavMesh>();
        if (!_mesh.HasData) { _onMesh = false; return false; }
        if (_meshVersion != _mesh.Version)
        {
            // The mesh changed under us: take the agent onto the new one and plan again.
            _meshVersion = _mesh.Version;
            Vector3 from = _onMesh || GameObject == null ? _position : Transform.Position - new Vector3(0f, BaseOffset, 0f);
            _onMesh = false;
            if (_mesh.SamplePosition(from, out var hit, PlacementRange, AreaMask))
            {
                _onMesh = true; _position = hit.Position; _poly = hit.Polygon;
                if (_hasDestination) Replan();
            }
        }
        return true;
    }

    bool Place(Vector3 p)
    {
        _position = p;
        _onMesh = false;
        if (_mesh == null || !_mesh.HasData) return false;
        _meshVersion = _mesh.Version;
        if (!_mesh.SamplePosition(p, out var hit, PlacementRange, AreaMask)) return false;
        _onMesh = true;
        _position = hit.Position;
        _poly = hit.Polygon;
        return true;
    }

    /// <summary>Puts the agent at the mesh point nearest <paramref name="position"/>; keeps and re-plans its destination.</summary>
    public bool Warp(Vector3 position)
    {
        if (!Vec.IsFinite(position)) { Debug.LogWarning("NavMeshAgent on " + Name + " cannot warp to a non-finite position"); return false; }
        _mesh ??= _meshOverride ?? World.Service<NavMesh>();
        if (!Place(position)) return false;
        _velocity = Vector3.Zero;
        if (UpdatePosition) Transform.Position = _position + new Vector3(0f, BaseOffset, 0f);
        if (_hasDestination) Replan();
        return true;
    }

    /// <summary>Plans a path to <paramref name="target"/>. False when the agent is not on the mesh or no path can start.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!Vec.IsFinite(target)) { Debug.LogWarning("NavMeshAgent on " + Name + " ignored a non-finite destination"); return false; }
        if (!Bind() || !_onMesh)
        {
            Debug.LogWarning("SetDestination can only be called on an agent that is on the navigation mesh (" + Name + ")");
            return false;
        }
        _requestedDestination = target;
        _hasDestination = true;
        return Replan();
    }

    /// <summary>Plans a path from the agent's position without following it.</summary>
    public bool CalculatePath(Vector3 target, NavMeshPath path)
    {
        if (path == null || !Bind() || !_onMesh) { path?.ClearCorners(); return false; }
        return _mesh.CalculatePath(_position, target, AreaMask, path) && path.Status != NavMeshPathStatus.PathInvalid;
    }

    /// <summary>Follows a path planned elsewhere (from near the agent's position).</summary>
    public bool SetPath(NavMeshPath path)
    {
        if (path == null || path.Status == NavMeshPathStatus.PathInvalid || path.CornerCount == 0 || !Bind() || !_onMesh) { ResetPath(); return false; }
        _path.CopyFrom(path);
        _requestedDestination = path.EndPoint;
        _hasDestination = true;
        Refresh();
        return true;
    }

    public void ResetPath()
    {
        _hasDestination = false;
        _path.ClearCorners();
    }

    /// <summary>The nearest boundary of the mesh to the agent's position.</summary>
    public bool FindClosestEdge(out NavMeshHit hit)
    {
        if (!Bind() || !_onMesh) { hit = NavMeshHit.None; return false; }
        return _mesh.FindClosestEdge(_position, out hit, AreaMask);
    }

    /// <summary>Traces along the mesh from the agent's position to <paramref name="target"/>.</summary>
    public bool Raycast(Vector3 target, out NavMeshHit hit)
    {
        if (!Bind() || !_onMesh) { hit = NavMeshHit.None; return false; }
        return _mesh.Raycast(_position, target, out hit, AreaMask);
    }

    bool Replan()
    {
        if (!_mesh.CalculatePath(_position, _requestedDestination, AreaMask, _path)) return false;
        return _path.Status != NavMeshPathStatus.PathInvalid;
    }

    void MoveTo(Vector3 p, int poly)
    {
        _position = p;
        _poly = poly;
        _onMesh = true;
        if (_hasDestination) Refresh();
    }

    /// <summary>Cuts the corridor up to the agent's polygon and pulls the corners again from its position.</summary>
    void Refresh()
    {
        if (_path.Status == NavMeshPathStatus.PathInvalid) return;
        if (_path.MeshVersion != _mesh.Version) { Replan(); return; }
        int k = -1;
        for (int i = 0; i < _path.CorridorCount; i++)
            if (_path.CorridorPolys[i] == _poly) { k = i; break; }
        if (k < 0) { Replan(); return; }    // wandered off the corridor
        _mesh.StringPull(_position, _path, k);
        if (k > 0)
        {
            // Drop the polygons already left behind, so the corridor search stays short.
            int n = _path.CorridorCount - k;
            Array.Copy(_path.CorridorPolys, k, _path.CorridorPolys, 0, n);
            Array.Copy(_path.CorridorLinks, k, _path.CorridorLinks, 0, n);
            _path.CorridorLinks[0] = -1;
            _path.CorridorCount = n;
        }
    }

    protected internal override void Update()
    {
        if (!Bind() || !_onMesh) { _velocity = Vector3.Zero; return; }
        float dt = World.Clock.DeltaTime;
        if (dt <= 0f) return;
        Vector3 desired = DesiredVelocity;
        _velocity = Vec.MoveTowards(_velocity, desired, MathF.Max(Acceleration, 0f) * dt);
        if (_velocity.LengthSquared() > 1e-10f)
        {
            Vector3 step = _velocity * dt;
            // Do not step past the next corner: overshooting at speed would cut across the mesh edge.
            if (HasPath && _path.CornerCount > 1)
            {
                float toCorner = Vector3.Distance(_path.GetCorner(1), _position);
                float len = step.Length();
                if (len > toCorner && toCorner > 1e-5f) step *= toCorner / len;
            }
            Vector3 target = _position + step;
            if (_mesh.SamplePosition(target, out var hit, MathF.Max(step.Length() * 2f, 1f), AreaMask))
                MoveTo(hit.Position, hit.Polygon);
        }
        if (UpdatePosition) Transform.Position = _position + new Vector3(0f, BaseOffset, 0f);
        if (UpdateRotation)
        {
            Vector3 flat = new(_velocity.X, 0f, _velocity.Z);
            if (flat.LengthSquared() > 1e-4f)
            {
                var want = Rot.LookRotation(flat);
                Transform.Rotation = Rot.RotateTowards(Transform.Rotation, want, AngularSpeed * dt);
            }
        }
    }
}
