/*
 * Drives the lane cars in two passes, one per frame and one per physics step; UpdateCalculationsOn
 * and UpdateMovementOn decide which pass runs the lane logic and which places the cars.
 * UpdateAIMovement takes a road's entries through UpdateEntry, which picks the level of detail,
 * looks for blockages, aligns the car to the ground, and advances it or hands it to a following
 * lane. AlignToRoad only stores a target position and a pending rotation for the car; PlaceCar
 * writes them to the object, so alignment has to come first. The level counters feed the raycast
 * budget of the next frame pass.
 */
using System.Numerics;

namespace SkyPatrol.Game.Traffic;

/// <summary>
/// The moving half of the traffic manager: lane progress, blocking checks with the player test, handovers at
/// lane ends, levels of detail with their body settings, ground alignment under a raycast budget, and the
/// placement of the kinematic cars.
/// </summary>
public sealed partial class TrafficLaneManager
{
    /// <summary>
    /// The passes read ActiveMapTrafficData without a null test of their own, so this must hold
    /// before they start. They ask again before each road, because the cars' handlers run in
    /// between.
    /// </summary>
    bool LogicRuns => TotalAIVehicles >= 1 && CachedTrafficMonitoredTransformCount >= 1 && CachedActiveMap >= 0 && ActiveMapTrafficData != null;

    bool IsLowestTier => CachedGraphicsTier == 0;

    // ---------------- the per-frame pass ----------------

    protected override void Update() => RunFramePass(Time.DeltaTime);

    /// <summary>The per-frame pass with a given frame time (the engine calls it each frame).</summary>
    public void RunFramePass(float dt)
    {
        if (!LogicRuns) return;
        float f = IsLowestTier ? 1.75f : 2f;
        // The budget is a tenth of the cars at levels 0 to 2, times the tier factor, rounded up:
        // 42 such cars give 8.4, so 9 raycasts, or 7.35, so 8, on the lowest tier.
        MaxRaycastsPerFrame = (int)MathF.Ceiling((CalcMode0Count + CalcMode1Count + CalcMode2Count) / 10f * f);
        RaycastsThisFrame = 0;
        var roads = ActiveMapTrafficData.RoadData;
        // The finally block below releases the held positions, so neither an early return nor an
        // exception can leave an old snapshot for callers outside the pass.
        HoldWatchedPositions();
        try
        {
            for (int r = 0; r < roads.Count; r++)
            {
                if (!LogicRuns) return;
                var road = roads[r];
                // Logic comes before placement, because placement uses the targets this road's
                // logic has just stored.
                if (UpdateCalculationsOn == UpdateModes.PerFrame) UpdateAIMovement(road, dt);
                if (UpdateMovementOn == UpdateModes.PerFrame) PlaceRoad(road);
            }
        }
        finally { _watchHeld = false; }
    }

    // Where the monitored transforms stand, read once for a whole pass: nothing in the pass moves them, and with
    // many of them (a bench watching every street) reading each one again for every car was a large part of the
    // lane logic. Outside a pass every call reads them afresh.
    Vector3[] _watchAt = new Vector3[4];
    int _watchCount;
    bool _watchHeld;

    void HoldWatchedPositions()
    {
        // With the flag still set, WatchedPositions would hand back the old snapshot instead of
        // reading afresh.
        _watchHeld = false;
        WatchedPositions();
        _watchHeld = true;
    }

    /// <summary>The positions of the monitored transforms that are set, in their order.</summary>
    ReadOnlySpan<Vector3> WatchedPositions()
    {
        // Unset transforms are left out, so a position's index can differ from its transform's
        // index in the list. The array is reused, so a returned span is good only until the next
        // fresh read.
        if (!_watchHeld)
        {
            var list = TrafficMonitoredTransforms;
            if (_watchAt.Length < list.Count) _watchAt = new Vector3[Math.Max(list.Count, _watchAt.Length * 2)];
            int n = 0;
            for (int i = 0; i < list.Count; i++)
                if (list[i] != null) _watchAt[n++] = list[i].Position;
            _watchCount = n;
        }
        return new ReadOnlySpan<Vector3>(_watchAt, 0, _watchCount);
    }

    void PlaceRoad(TrafficRoadData road)
    {
        var lanes = road.Lanes;
        for (int l = 0; l < lanes.Count; l++)
        {
            var list = lanes[l].ActiveAIVehicles;
            for (int i = 0; i < list.Count; i++)
            {
                var e = list[i];
                if (e.CalculationMode > 2)
                {
                    // With ShortRoadOptimization the first car at level 3 ends the placing for the
                    // whole road; without it, only that car is passed over.
                    if (ShortRoadOptimization) return;
                    continue;
                }
                var car = CarObjects[e.VehicleID];
                // A car off the road without leave to move there is left out, since placing it
                // would drag it back to its lane target.
                if (car.IsOnRoad || car.IsAllowedOffRoadMovement) PlaceCar(car);
            }
        }
    }

    // ---------------- the per-step pass ----------------

    protected override void FixedUpdate() => RunStepPass(Time.DeltaTime);

    /// <summary>The per-physics-step pass with a given step time (the engine calls it each physics step).</summary>
    public void RunStepPass(float dt)
    {
        if (!LogicRuns) return;
        if (!StepPassHasWork()) return;
        var roads = ActiveMapTrafficData.RoadData;
        for (int r = 0; r < roads.Count; r++)
        {
            if (!LogicRuns) return;
            var road = roads[r];
            if (UpdateCalculationsOn == UpdateModes.PerPhysicsStep) UpdateAIMovement(road, dt);
            var lanes = road.Lanes;
            for (int l = 0; l < lanes.Count; l++)
            {
                var list = lanes[l].ActiveAIVehicles;
                bool skipRoad = false;
                for (int i = 0; i < list.Count; i++)
                {
                    var e = list[i];
                    if (e.CalculationMode > 2)
                    {
                        // The break leaves only the car loop, so the flag carries the decision on
                        // to the lane loop.
                        if (ShortRoadOptimization) { skipRoad = true; break; }
                        continue;
                    }
                    var car = CarObjects[e.VehicleID];
                    var body = car.VehicleRigidbody;
                    if (body == null || body.IsDestroyed) return;
                    // A near car that has left its lane is driven by its handler here, whichever
                    // update modes are set.
                    if (!car.IsOnRoad && !car.IsAllowedOffRoadMovement) car.CarHandler?.TrafficAIFixedUpdate();
                    if (UpdateMovementOn == UpdateModes.PerPhysicsStep && (car.CarHandler == null || !car.CarHandler.IsDestroyed)
                        && (car.IsOnRoad || car.IsAllowedOffRoadMovement))
                        PlaceCar(car);
                }
                if (skipRoad) break;
            }
        }
    }

    // With lane logic and placement once a frame, the step pass only drives the cars that are off their lanes. Most
    // steps there is none: a look over the cars is far cheaper than walking every lane of the map to find that out.
    bool StepPassHasWork()
    {
        if (UpdateCalculationsOn == UpdateModes.PerPhysicsStep || UpdateMovementOn == UpdateModes.PerPhysicsStep) return true;
        var cars = CarObjects;
        for (int i = 0; i < cars.Count; i++)
            if (!cars[i].IsOnRoad && !cars[i].IsAllowedOffRoadMovement) return true;
        return false;
    }

    void PlaceCar(VehicleTrafficData car)
    {
        var obj = car.VehicleObj;
        if (obj == null || obj.IsDestroyed) return;
        var t = obj.Transform;
        Vector3 target = car.LastTargetPosition;
        // The offset is added to the lane target so that a car changing lanes starts from where it
        // stood. A car still at its parking position goes straight to the target instead.
        if ((car.IsChangingLane || car.IsAllowedOffRoadMovement) && t.Position != car.ParkingPosition) target += car.LaneChangePositionOffset;
        if (car.HasPendingRotation)
        {
            // A pending rotation is used once; if the flag stayed set, an old rotation would be
            // written again on later calls.
            car.HasPendingRotation = false;
            // Without a parent, local and world values are the same, so both calls put the car in
            // the same place.
            if (t.Parent == null) t.SetLocalPositionAndRotation(target, car.PendingRotation);
            else t.SetPositionAndRotation(target, car.PendingRotation);
        }
        // Writing an unchanged position would still make the physics re-sync the body.
        else if (t.Position != target) t.Position = target;
    }

    // ---------------- lane logic ----------------

    public void UpdateAIMovement(TrafficRoadData CurRoad, float DeltaTime)
    {
        var lanes = CurRoad.Lanes;
        for (int li = 0; li < lanes.Count; li++)
        {
            var L = lanes[li];
            var list = L.ActiveAIVehicles;
            if (list.Count == 0) continue;
            float laneLength = L.Bezier.GetLength(10, false);
            // Walking backwards lets UpdateEntry remove entry i: only entries already handled move
            // down, and none is skipped. Joining order is therefore processed newest first.
            for (int i = list.Count - 1; i >= 0; i--)
            {
                // The list can shrink by more than the current entry while a car is updated, so
                // the index is checked again before use.
                if (i >= list.Count) continue;
                var E = list[i];
                UpdateEntry(CurRoad, li, L, laneLength, i, E, DeltaTime);
                if (TotalAIVehicles < 1) return;
            }
        }
    }

    /// <summary>
    /// Runs one entry through a full step. Three timers on the entry, counted down by the step
    /// time, space out the distance check, the blocking check and the horn. The index must be the
    /// entry's current place in joining order, because a lane change removes it by that index.
    /// Returning early skips the countdown at the end.
    /// </summary>
    void UpdateEntry(TrafficRoadData road, int laneIndex, TrafficLaneData L, float laneLength, int index, AIVehicleLaneData E, float dt)
    {
        var V = CarObjects[E.VehicleID];
        bool near = E.CalculationMode <= 2;
        if (near) V.CarHandler?.TrafficAIUpdate();

        // Off the road the distance timer is counted down here, because for most settings of
        // TrafficActionWhenHit the method returns before the countdown at its end.
        if (!V.IsOnRoad)
        {
            if (E.TimeUntilNextDistanceCheck > 0f) E.TimeUntilNextDistanceCheck -= dt;
            else
            {
                // The car may be far from its lane, so the distance is taken from the object
                // itself; the last target stands in only when the object is gone.
                Vector3 at = V.VehicleObj != null && !V.VehicleObj.IsDestroyed ? V.VehicleObj.Transform.Position : V.LastTargetPosition;
                float delay = UpdateAICalculationMode(E, L, at);
                if (E.CalculationMode <= 2) E.TimeUntilNextDistanceCheck = delay;
                else
                {
                    // At level 3 the car stops driving off the road and returns to lane control.
                    // Its body becomes kinematic without gravity, so physics does not pull it away
                    // from the lane.
                    V.IsAllowedOffRoadMovement = false;
                    V.IsOnRoad = true;
                    V.CarHandler?.ResetVehicle();
                    var body = V.VehicleRigidbody;
                    if (body != null && !body.IsDestroyed) { body.IsKinematic = true; body.UseGravity = false; }
                }
            }
            // Only the dynamic rejoin setting lets a car keep its lane progress going while it is
            // off the road.
            if (TrafficActionWhenHit != ActionWhenHit.SmartAIDynamicallyRejoin) return;
            near = E.CalculationMode <= 2;
        }

        V.Speed = E.VehicleSpeed;
        Vector3 wanted = V.LastTargetPosition;
        // The curve is evaluated only for near cars or when a distance check is due; otherwise the
        // last target is kept, which spares far cars the work.
        if (near || E.TimeUntilNextDistanceCheck <= 0f) wanted = L.Bezier.GetPosition(E.VehicleProgress, near);
        if (V.IsOnRoad && E.TimeUntilNextDistanceCheck <= 0f)
        {
            E.TimeUntilNextDistanceCheck = UpdateAICalculationMode(E, L, wanted);
            near = E.CalculationMode <= 2;
        }

        if (E.TimeUntilNextProgressCheck <= 0f)
        {
            var b = IsVehicleInProgress(L, E.VehicleProgress, E.CalculationMode, 1f);
            if (b == BlockageType.None && E.VehicleProgress < 1f)
            {
                // A free car gains 1 speed per second, so it needs about a second from standstill
                // to full speed.
                if (E.VehicleSpeed < 1f) E.VehicleSpeed += dt;
            }
            else
            {
                // At level 1 the player test itself is not run, so a Player answer there comes
                // from a car ahead that is held up by the player. The horn can thus sound further
                // back in the queue.
                if (E.CalculationMode <= 1 && b == BlockageType.Player && E.TimeUntilHornCanBeUsedAgain <= 0f)
                {
                    E.TimeUntilHornCanBeUsedAgain = Rand.Range(1f, 5f);
                    var horn = V.HornAudio;
                    if (horn != null && !horn.IsDestroyed)
                    {
                        horn.Pitch = World.CosmeticRandom.Range(0.9f, 1.1f);
                        horn.Play();
                    }
                }
                if (E.VehicleProgress >= 1f)
                {
                    if (E.VehicleSpeed <= 0f)
                    {
                        // The wait grows with the level, so a distant car held at the lane end
                        // looks for blockages less often. It does not delay the handover below,
                        // which has no timer.
                        switch (E.CalculationMode)
                        {
                            case 0: E.TimeUntilNextProgressCheck = 0.1f; break;
                            case 1: E.TimeUntilNextProgressCheck = 0.25f; break;
                            case 2: E.TimeUntilNextProgressCheck = 0.5f; break;
                            case 3: E.TimeUntilNextProgressCheck = 1.5f; break;
                        }
                    }
                }
                else if (!V.IsChangingLane)
                {
                    // A siren does not stop the car: it changes lane or slows down. Other
                    // blockages set the speed to zero at once. After a lane change this entry has
                    // been given back, so the method must return without touching it.
                    if (b == BlockageType.PlayerSiren)
                    {
                        if (MakeWayForSiren(road, laneIndex, L, index, E, V, dt)) return;
                    }
                    else E.VehicleSpeed = 0f;
                }
                else
                {
                    V.LaneChangePositionOffset = Vec.MoveTowards(V.LaneChangePositionOffset, Vector3.Zero, 2.5f * Time.DeltaTime);
                    if (V.LaneChangePositionOffset.Length() <= 0.1f) V.IsChangingLane = false;
                }
            }
            // Cars behind read this through GetTrafficBlockState, which is how a Player blockage
            // is passed back along a queue.
            E.LastBlockageReason = b;
        }

        // Alignment uses the progress from before this step's advance, matching the position in
        // wanted. A standing car keeps its last target and costs no raycast here.
        if (near && E.VehicleSpeed > 0f) AlignToRoad(V, L, E, wanted, dt, false);

        // Full speed is 15 length units per second: on a lane 150 long, speed 1 adds 0.1 progress
        // per second and the lane takes ten seconds. Dividing by the length makes the pace the
        // same on short and long lanes.
        if (laneLength > 0f) E.VehicleProgress = Mathf.MoveTowards(E.VehicleProgress, 1f, E.VehicleSpeed / laneLength * dt * 15f);
        else E.VehicleProgress = 1f;

        bool moved = false;
        if (E.VehicleProgress >= 1f)
        {
            E.VehicleProgress = 1f;
            if (L.JointLaneCount < 1)
            {
                // With no lane to follow, the car stays at the end and looks for blockages again
                // only after 10 seconds.
                E.TimeUntilNextProgressCheck = 10f;
                E.VehicleSpeed = 0f;
            }
            else
            {
                // Every following lane has to be free, not just the one the car will take, since
                // the choice is drawn afterwards. A link that leads to no lane counts as blocked.
                bool all = true;
                for (int j = 0; j < L.JointLanes.Count; j++)
                {
                    var N = GetLane(L.JointLanes[j]);
                    if (N == null) { all = false; break; }
                    float nLen = N.Bezier.GetLength(10, false);
                    if (!CanJoinLane(N, E, nLen > 0f ? DistanceBetweenVehicles / nLen : 0f, true)) { all = false; break; }
                }
                if (all)
                {
                    // The draw uses JointLaneCount as its bound but indexes the list, so the count
                    // must not exceed the number of links.
                    var N = GetLane(L.JointLanes[Rand.Range(0, L.JointLaneCount)]);
                    // An entry belongs to one lane at a time and Add throws if it is still on
                    // another, so the car gets a new entry at progress 0 and the old one is
                    // removed from this lane. Both lanes' totals are changed along with their
                    // lists.
                    N.ActiveAIVehicles.Add(RentEntry(E.VehicleID, 0f, E.VehicleSpeed, E.CalculationMode));
                    N.TotalActiveAIVehicles++;
                    L.ActiveAIVehicles.RemoveAt(index);
                    L.TotalActiveAIVehicles--;
                    moved = true;
                }
                else
                {
                    E.VehicleSpeed = 0f;
                    if (E.CalculationMode == 3) E.TimeUntilNextProgressCheck = 1f;
                    else if (E.CalculationMode == 2) E.TimeUntilNextProgressCheck = 0.5f;
                }
            }
        }

        E.TimeUntilNextProgressCheck -= dt;
        E.TimeUntilNextDistanceCheck -= dt;
        E.TimeUntilHornCanBeUsedAgain -= dt;
        // The entry is given back last, because the countdown above still writes to it.
        if (moved) ReturnEntry(E);
    }

    /// <summary>Pulls over for the siren: one lane to the left on an ordinary road, or slow down on the last lane.
    /// Returns true when the entry moved to another lane.</summary>
    bool MakeWayForSiren(TrafficRoadData road, int laneIndex, TrafficLaneData L, int index, AIVehicleLaneData E, VehicleTrafficData V, float dt)
    {
        // On an intersection the neighbouring lane is another path through the crossing, so a car
        // there keeps its lane and speed.
        if (road.IntersectionID != -1) return false;
        if (laneIndex > 0)
        {
            var target = road.Lanes[laneIndex - 1];
            if (!CanJoinLane(target, E, DistanceBetweenVehicles, false)) return false;
            var moved = RentEntry(E.VehicleID, E.VehicleProgress, E.VehicleSpeed, E.CalculationMode);
            target.ActiveAIVehicles.Add(moved);
            target.TotalActiveAIVehicles++;
            L.ActiveAIVehicles.RemoveAt(index);
            L.TotalActiveAIVehicles--;
            V.IsChangingLane = true;
            // Old lane position minus new lane position at the same progress: added to the new
            // lane's target, it gives the spot where the car was, so the change starts without a
            // jump.
            V.LaneChangePositionOffset = L.Bezier.GetPosition(E.VehicleProgress, true) - target.Bezier.GetPosition(E.VehicleProgress, true);
            ReturnEntry(E);
            return true;
        }
        // On the first lane there is no room to the left, so the car loses 1 speed per second
        // until it is just below 0.3: from full speed that takes about 0.7 seconds.
        if (E.VehicleSpeed >= 0.3f) E.VehicleSpeed -= dt;
        return false;
    }

    /// <summary>
    /// Returns null for a link outside the active map. The callers differ in what they make of
    /// that: a handover treats it as blocked, while the look ahead passes over it.
    /// </summary>
    public TrafficLaneData GetLane(JointLaneData LaneData)
    {
        var map = ActiveMapTrafficData;
        if (map == null || LaneData == null) return null;
        if (LaneData.RoadID < 0 || LaneData.RoadID >= map.RoadData.Count) return null;
        var lanes = map.RoadData[LaneData.RoadID].Lanes;
        return LaneData.LaneID >= 0 && LaneData.LaneID < lanes.Count ? lanes[LaneData.LaneID] : null;
    }

    // ---------------- blocking ----------------

    /// <summary>The car of the lane that decides a window: of the cars strictly inside it that count, the one that
    /// joined the lane first. Found through the lane's progress order, so only the cars in the window are looked at.</summary>
    public BlockageType GetTrafficBlockState(TrafficLaneData SelectedLane, float MinProgress, float MaxProgress)
    {
        var list = SelectedLane.ActiveAIVehicles;
        int n = list.Count;
        if (n == 0) return BlockageType.None;
        // A binary search is valid only on a complete order, so with NaN entries the lane is
        // walked instead.
        if (list.HasUnorderedEntries) return ScanTrafficBlockState(SelectedLane, MinProgress, MaxProgress);
        // A bound that is not a number excludes nothing, as in a plain comparison.
        int slot = float.IsNaN(MinProgress) ? 0 : list.FirstSlotAbove(MinProgress);
        bool open = float.IsNaN(MaxProgress);
        AIVehicleLaneData first = null;
        for (; slot < n; slot++)
        {
            var o = list.ByProgress(slot);
            if (!open && o.VehicleProgress >= MaxProgress) break;
            // Joining order decides, not nearness: with a window from 0.2 to 0.5, a car at 0.4
            // with stamp 2 answers before one at 0.3 with stamp 5. This keeps the answer equal to
            // that of the plain walk.
            if (first != null && o.JoinStamp > first.JoinStamp) continue;
            if (!StopForOffRoadCars && !CarObjects[o.VehicleID].IsOnRoad) continue;
            first = o;
        }
        if (first == null) return BlockageType.None;
        // Player means that the deciding car was itself last held up by the player; for any other
        // reason it counts as ordinary traffic.
        return first.LastBlockageReason == BlockageType.Player ? BlockageType.Player : BlockageType.AI;
    }

    /// <summary>The same answer found by walking the whole lane in joining order.</summary>
    internal BlockageType ScanTrafficBlockState(TrafficLaneData SelectedLane, float MinProgress, float MaxProgress)
    {
        var list = SelectedLane.ActiveAIVehicles;
        for (int i = 0; i < list.Count; i++)
        {
            var o = list[i];
            // Both comparisons are false for a progress that is NaN, so such a car is not excluded
            // and counts as inside the window.
            if (o.VehicleProgress <= MinProgress || o.VehicleProgress >= MaxProgress) continue;
            if (!StopForOffRoadCars && !CarObjects[o.VehicleID].IsOnRoad) continue;
            return o.LastBlockageReason == BlockageType.Player ? BlockageType.Player : BlockageType.AI;
        }
        return BlockageType.None;
    }

    public BlockageType IsVehicleInProgress(TrafficLaneData SelectedLane, float MinProgress, int CalculationMode, float DistanceMultiplier)
    {
        float length = SelectedLane.Bezier.GetLength(10, false);
        // Turns the wanted gap into progress: a gap of 6 on a lane 60 long is 0.1, so a car at
        // 0.95 looks from 0.95 to 1.05. A lane without length uses 1, its whole extent.
        float spacing = length > 0f ? DistanceBetweenVehicles / length : 1f;
        float maxProgress = MinProgress + DistanceMultiplier * spacing;
        var b = GetTrafficBlockState(SelectedLane, MinProgress, maxProgress);
        if (b != BlockageType.None) return b;
        // From level 2 on only cars on the same lane count, which saves the look into following
        // lanes and the player tests.
        if (CalculationMode >= 2) return BlockageType.None;

        // The following lanes are checked before the first watched position's player test, and their answer is the
        // same for every watched position: once is enough.
        if (maxProgress >= 1f && TrafficMonitoredTransforms.Count > 0)
        {
            for (int j = 0; j < SelectedLane.JointLanes.Count; j++)
            {
                var N = GetLane(SelectedLane.JointLanes[j]);
                if (N == null) continue;
                float nLen = N.Bezier.GetLength(10, false);
                // The window's ends are exclusive, so the lower bound of -1 lets a car standing at
                // exactly 0 on the next lane count.
                b = GetTrafficBlockState(N, -1f, nLen > 0f ? DistanceBetweenVehicles / nLen : 1f);
                if (b != BlockageType.None) return b;
            }
        }
        if (CalculationMode != 1 && TrafficMonitoredTransforms.Count > 0)
        {
            // The window's ends are the same for every watched position: work them out once.
            var window = new LaneWindow(SelectedLane.Bezier, MinProgress, maxProgress, LaneWidth);
            var watched = WatchedPositions();
            for (int ti = 0; ti < watched.Length; ti++)
                if (window.Holds(watched[ti])) return BlockageType.Player;
        }
        // The player's siren: a near car with the police close behind it on its lane makes way for them.
        if (CalculationMode == 0 && SirenWindowCars > 0 && TrafficMonitoredTransforms.Count > 0 && PlayerSirenOn)
        {
            var P = TrafficMonitoredTransforms[0];
            // The window reaches back over SirenWindowCars gaps but not past the lane start: with
            // 3 cars and a gap of 0.1, a car at 0.5 looks from 0.2 to 0.5. At progress 0 nothing
            // lies behind on this lane, and the test is skipped.
            float from = MathF.Max(0f, MinProgress - SirenWindowCars * spacing);
            if (P != null && from < MinProgress && new LaneWindow(SelectedLane.Bezier, from, MinProgress, LaneWidth).Holds(P.Position)) return BlockageType.PlayerSiren;
        }
        return BlockageType.None;
    }

    /// <summary>A stretch of lane between two progress values, for the test whether a point stands in it, on the
    /// ground plane; only the signs of the dot products matter, and a point exactly on an edge counts as inside.</summary>
    readonly struct LaneWindow
    {
        /// <summary>
        /// The two ends of the stretch, followed by the forward and right directions of the lane at
        /// each end.
        /// </summary>
        readonly Vector3 _a, _b, _fA, _rA, _fB, _rB;
        readonly float _w;

        public LaneWindow(LaneBezierHandler lane, float minProgress, float maxProgress, float width)
        {
            _a = lane.GetPosition(minProgress, true);
            _b = lane.GetPosition(maxProgress, true);
            Quaternion qa = lane.GetDirection(minProgress), qb = lane.GetDirection(maxProgress);
            _fA = Vector3.Transform(Vector3.UnitZ, qa); _rA = Vector3.Transform(Vector3.UnitX, qa);
            _fB = Vector3.Transform(Vector3.UnitZ, qb); _rB = Vector3.Transform(Vector3.UnitX, qb);
            _w = width;
        }

        public bool Holds(Vector3 T)
        {
            // The point must be ahead of the first end and not beyond the second, each measured
            // along the lane's own direction at that end.
            if (Dot2(_fA, T - _a) < 0f) return false;
            if (-Dot2(_fB, T - _b) < 0f) return false;
            // The width applies to each side. With width 4, an end at the origin and right along
            // X, a point at X = 3 gives 7 and 1 and is inside; X = 5 gives 9 and -1 and is
            // outside. On a curve the strips at the two ends differ, and lying in either one is
            // enough.
            bool besideA = Dot2(_rA, T - (_a - _w * _rA)) >= 0f && -Dot2(_rA, T - (_a + _w * _rA)) >= 0f;
            if (besideA) return true;
            return Dot2(_rB, T - (_b - _w * _rB)) >= 0f && -Dot2(_rB, T - (_b + _w * _rB)) >= 0f;
        }
    }

    /// <summary>
    /// Leaves out Y, so height has no say in whether a point stands in a lane window.
    /// </summary>
    static float Dot2(Vector3 a, Vector3 b) => a.X * b.X + a.Z * b.Z;

    public bool CanJoinLane(TrafficLaneData NewLane, AIVehicleLaneData CurVehicleLaneData, float CarDistance, bool IsRoadChange)
    {
        if (!IsRoadChange)
        {
            return IsVehicleInProgress(NewLane, CurVehicleLaneData.VehicleProgress - 2f * CarDistance, CurVehicleLaneData.CalculationMode, 1f)
                   == BlockageType.None;
        }
        var map = ActiveMapTrafficData;
        // A lane whose road cannot be found on the active map is refused rather than assumed free.
        if (map == null || NewLane.RoadID < 0 || NewLane.RoadID >= map.RoadData.Count) return false;
        var R = map.RoadData[NewLane.RoadID];
        if (R.RoadClosed) return false;
        if (R.IntersectionID >= 0)
        {
            var lanes = R.Lanes;
            // Such a lane waits until the other lanes of the intersection are empty, apart from
            // those marked DontWaitForThisLane. Cars already on the lane itself do not hold it up.
            if (NewLane.WaitForClearIntersection)
            {
                for (int i = 0; i < lanes.Count; i++)
                {
                    var o = lanes[i];
                    if (o == NewLane || o.DontWaitForThisLane) continue;
                    if (o.ActiveAIVehicles.Count > 0) return false;
                }
                return true;
            }
            if (NewLane.DontWaitForThisLane) return true;
            // An unmarked lane gives way only to occupied lanes that themselves need a clear
            // intersection; traffic on other unmarked lanes does not stop it.
            for (int i = 0; i < lanes.Count; i++)
            {
                var o = lanes[i];
                if (o.WaitForClearIntersection && o.ActiveAIVehicles.Count > 0) return false;
            }
            return true;
        }
        // Level 0 is passed whatever the car's own level, so the player test at the lane start is
        // run for distant cars too.
        var b = IsVehicleInProgress(NewLane, 0f, 0, 1f);
        return b == BlockageType.None || b == BlockageType.PlayerSiren;
    }

    // ---------------- levels of detail ----------------

    /// <summary>The level of detail for a squared distance to the nearest monitored position.</summary>
    public int LevelForSquaredDistance(float d2)
    {
        // The limits are squared distances, about 200, 141 and 32 units. The factor scales the
        // squares, so on the lowest tier they become about 115, 82 and 18.
        float k = IsLowestTier ? 0.333f : 1f;
        if (d2 >= 40000f * k) return 3;
        if (d2 >= 20000f * k) return 2;
        if (d2 < 1000f * k) return 0;
        return 1;
    }

    public float UpdateAICalculationMode(AIVehicleLaneData LaneData, TrafficLaneData CurLane, Vector3 Position)
    {
        // With no monitored position this value stays and the car falls to level 3.
        float d2 = float.MaxValue;
        var watched = WatchedPositions();
        for (int i = 0; i < watched.Length; i++)
        {
            float d = Vector3.DistanceSquared(Position, watched[i]);
            if (d < d2) d2 = d;
        }
        var V = CarObjects[LaneData.VehicleID];
        int level = LevelForSquaredDistance(d2);
        bool onRoad = V.IsOnRoad;
        if (level == LaneData.CalculationMode)
        {
            // The time step of 1 is large enough to complete the heading turn in one go, instead
            // of easing it in over several calls.
            if (level == 2 && onRoad) AlignToRoad(V, CurLane, LaneData, Position, 1f, false);
            return Delay(level, onRoad);
        }

        // The car leaves one counter and enters another, so their sum is unchanged. This must
        // happen before the entry's level is overwritten.
        switch (LaneData.CalculationMode)
        {
            case 0: CalcMode0Count--; break;
            case 1: CalcMode1Count--; break;
            case 2: CalcMode2Count--; break;
            case 3: CalcMode3Count--; break;
        }
        switch (level)
        {
            case 0: CalcMode0Count++; break;
            case 1: CalcMode1Count++; break;
            case 2: CalcMode2Count++; break;
            default: CalcMode3Count++; break;
        }
        LaneData.CalculationMode = level;

        // The body has to be there before ApplyBodySettings runs, which does nothing for a car
        // without one.
        if (level == 2 && TrafficActionWhenFar == ActionWhenFar.DisableObject && (V.VehicleRigidbody == null || V.VehicleRigidbody.IsDestroyed)
            && V.VehicleObj != null && !V.VehicleObj.IsDestroyed)
            V.VehicleRigidbody = V.VehicleObj.AddComponent<Rigidbody>();
        ApplyBodySettings(V, CurLane, LaneData, Position, level, onRoad);
        return Delay(level, onRoad);
    }

    /// <summary>
    /// Seconds until the next distance check. On the road, level 1 is looked at again after 0.05
    /// seconds, while a car at level 0 keeps its level for 5 seconds even if it moves away sooner.
    /// </summary>
    static float Delay(int level, bool onRoad) => level switch
    {
        3 => 0.5f,
        2 => onRoad ? 0.2f : 3f,
        0 => 5f,
        _ => onRoad ? 0.05f : 3f,
    };

    void ApplyBodySettings(VehicleTrafficData V, TrafficLaneData lane, AIVehicleLaneData E, Vector3 position, int level, bool onRoad)
    {
        var body = V.VehicleRigidbody;
        if (body == null || body.IsDestroyed) return;
        var handler = V.CarHandler;
        if (level == 3)
        {
            SetBody(body, true, false, false, false);
            handler?.SetWheelCollidersActive(false);
            // The parked position is also what PlaceCar compares with later to leave out a lane
            // change offset.
            if (TrafficActionWhenFar == ActionWhenFar.MoveInactiveUnderground && V.VehicleObj != null && !V.VehicleObj.IsDestroyed)
                V.VehicleObj.Transform.Position = V.ParkingPosition;
            return;
        }
        // Off the road the car is a real physics body with gravity, collisions and wheel
        // colliders. On the road the body is kinematic, and its position comes from the lane.
        if (!onRoad)
        {
            SetBody(body, false, true, true, level == 0);
            handler?.SetWheelCollidersActive(true);
            return;
        }
        switch (level)
        {
            case 2:
                SetBody(body, true, false, false, false);
                handler?.SetWheelCollidersActive(false);
                AlignToRoad(V, lane, E, position, 1f, true);
                PlaceCar(V);
                break;
            case 0:
                // AlignToRoad does not move the car, so PlaceCar follows at once. The forced
                // raycast ignores the budget, as the height and tilt stored from an earlier level
                // may be out of date.
                AlignToRoad(V, lane, E, position, 1f, true);
                PlaceCar(V);
                SetBody(body, true, false, true, true);
                handler?.SetWheelCollidersActive(false);
                break;
            default:
                SetBody(body, true, false, true, false);
                handler?.SetWheelCollidersActive(false);
                AlignToRoad(V, lane, E, position, 1f, true);
                PlaceCar(V);
                break;
        }
    }

    static void SetBody(Rigidbody body, bool kinematic, bool gravity, bool collisions, bool interpolate)
    {
        body.IsKinematic = kinematic;
        body.UseGravity = gravity;
        body.DetectCollisions = collisions;
        body.Interpolation = interpolate ? RigidbodyInterpolation.Interpolate : RigidbodyInterpolation.None;
    }

    // ---------------- ground alignment ----------------

    public void AlignToRoad(VehicleTrafficData CurCarData, TrafficLaneData CurLane, AIVehicleLaneData CurVehicleLaneData,
        Vector3 WantedVehiclePosition, float DeltaTime, bool ForceRaycast)
    {
        var V = CurCarData;
        var E = CurVehicleLaneData;
        var W = WantedVehiclePosition;
        var obj = V.VehicleObj;
        if (obj == null || obj.IsDestroyed) return;
        // The lane's own height is the result when raycasts are turned off.
        float h = W.Y;

        if (E.CalculationMode <= 2)
        {
            var tr = obj.Transform;
            // A rotation computed earlier but not yet written by PlaceCar is the newer one;
            // starting from the transform would lose that turn.
            Quaternion rot = V.HasPendingRotation && V.IsOnRoad ? V.PendingRotation : tr.Rotation;
            bool changed = false;
            float targetYaw = Heading(CurLane.Bezier.GetDirection(E.VehicleProgress));
            float curYaw = Heading(rot);
            // At 60 frames a second this closes a sixth of the gap, and steps of 0.1 seconds or
            // more close all of it. DeltaAngle takes the short way round: from 350 to 10 degrees
            // is +20.
            float newYaw = curYaw + Mathf.DeltaAngle(curYaw, targetYaw) * Mathf.Clamp01(DeltaTime * 10f);

            if (!NeverRaycast)
            {
                V.LastYBezierPos = W.Y;
                bool cast;
                // The first rule that fits decides. Unforced, a car first waits one to three steps
                // after its last hit, by level, then casts while the budget lasts. Level 0 may use
                // twice the budget: with 9, it still casts after 17 raycasts but not after 18.
                // Beyond that only overdue cars cast, after 5 steps if none was cast yet this
                // frame and 6 otherwise.
                if (ForceRaycast) cast = true;
                else if (OnlyRaycastWhenActivated) cast = false;
                else if (V.TimeSinceLastValidRaycast < (E.CalculationMode + 1) * DeltaTime) cast = false;
                else if (RaycastsThisFrame < MaxRaycastsPerFrame) cast = true;
                else if (E.CalculationMode == 0 && RaycastsThisFrame < 2 * MaxRaycastsPerFrame) cast = true;
                else if (RaycastsThisFrame < 1 ? V.TimeSinceLastValidRaycast > 5f * DeltaTime : V.TimeSinceLastValidRaycast > 6f * DeltaTime) cast = true;
                else cast = false;

                bool hit = false;
                RaycastHit rh = default;
                if (cast)
                {
                    RaycastsThisFrame++;
                    TotalRaycasts++;
                    // Starts 10 units above the lane and reaches 20 below it, so the ground is
                    // found where it differs from the curve either way.
                    hit = Physics.Raycast(W + new Vector3(0f, 10f, 0f), -Vector3.UnitY, out rh, 30f, RoadLayer, QueryTriggerInteraction.Ignore);
                }
                if (hit)
                {
                    if (V.IsOnRoad) { rot = WithUp(rot, rh.Normal); changed = true; }
                    // A forced cast takes the ground height at once. Otherwise the height moves by
                    // at most 200 units per second, about 3.3 per frame at 60 frames a second,
                    // which softens steps in the ground.
                    h = ForceRaycast ? rh.Point.Y : Mathf.MoveTowards(V.LastYPoint, rh.Point.Y, 200f * DeltaTime);
                    V.TimeSinceLastValidRaycast = 0f;
                    V.RaycastUpVector = rh.Normal;
                    V.LastYPoint = h;
                    V.RaycastYPoint = rh.Point.Y;
                }
                else
                {
                    // Without a hit the car keeps the last known ground normal and goes on moving
                    // towards the last ground height, so the motion stays smooth between raycasts.
                    V.TimeSinceLastValidRaycast += DeltaTime;
                    if (V.IsOnRoad) { rot = WithUp(rot, V.RaycastUpVector); changed = true; }
                    V.LastYPoint = Mathf.MoveTowards(V.LastYPoint, V.RaycastYPoint, 200f * DeltaTime);
                    h = V.LastYPoint;
                }
            }

            if (V.IsOnRoad)
            {
                if (NeverRaycast && ForceRaycast) rot = WithUp(rot, Vector3.UnitY);
                // Tilting can shift the heading, so the remaining turn is measured afterwards. The
                // turn is about the car's own up axis and therefore keeps the tilt.
                float delta = Mathf.DeltaAngle(Heading(rot), newYaw);
                rot = rot * Rot.AngleAxis(delta, Vector3.UnitY);
                changed = true;
            }
            // Written together with the position when the car is placed: every write to a car's transform is
            // announced to its whole hierarchy (wheels, lights, renderers), so one write a frame instead of two.
            if (changed) { V.PendingRotation = rot; V.HasPendingRotation = true; }
        }

        if (E.CalculationMode == 0)
        {
            var wheels = V.Wheels;
            // One wheel turn per second at speed 1. Only level 0 pays for this, as each wheel is a
            // transform write of its own.
            float spin = DeltaTime * 360f * E.VehicleSpeed;
            for (int i = 0; i < wheels.Count; i++)
            {
                var w = wheels[i];
                if (w != null) w.LocalRotation = w.LocalRotation * Rot.AngleAxis(spin, Vector3.UnitX);
            }
        }

        // X and Z come from the lane curve and only the height from the ground, so raycasts never
        // push a car sideways off its lane.
        V.LastTargetPosition = new Vector3(W.X, h, W.Z);
    }

    /// <summary>
    /// The yaw in degrees of the rotation's forward axis: along Z gives 0, along X gives 90.
    /// </summary>
    static float Heading(Quaternion q)
    {
        Vector3 f = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Atan2(f.X, f.Z) * Mathf.Rad2Deg;
    }

    /// <summary>Tilts a rotation so its up axis points along <paramref name="up"/>, keeping its heading as far as possible.</summary>
    static Quaternion WithUp(Quaternion rot, Vector3 up)
    {
        // A zero vector has no direction and would normalize to NaN, spoiling the rotation, so the
        // tilt is left as it is.
        if (up.LengthSquared() < 1e-8f) return rot;
        Vector3 cur = Vector3.Transform(Vector3.UnitY, rot);
        // The shortest turn from the current up to the wanted one is applied in world space, after
        // the existing rotation. Normalizing keeps rounding errors from building up when the
        // result is fed back in on later calls.
        return Quaternion.Normalize(Rot.FromToRotation(cur, Vector3.Normalize(up)) * rot);
    }
}
