using System.Numerics;
using SkyPatrol.Game.Core;

namespace SkyPatrol.Game.Suspects;

// Coming down from a flight: a flying car glides in along a straight road, so the driver first picks a stretch
// it can reach (see LandingRules), flies to the start of its level approach over the roofs, lines up with the
// road, glides down between the buildings and folds its wings just above the tarmac. A spot it cannot make in
// time is given up for another; a car that finds itself on a roof takes off again.
public sealed partial class AIController
{
    /// <summary>What makes a road stretch fit to land on (the car's assembly sets the layers).</summary>
    public LandingRules LandingRules = new();
    /// <summary>Seconds the driver tries one landing spot at least before it picks another (more for a long way there).</summary>
    public float LandingSpotSeconds = 40f;
    /// <summary>Landing spots checked per frame while looking for one.</summary>
    public int SpotChecksPerFrame = 2;
    /// <summary>The spot being flown to, when <see cref="HasLandingSite"/>.</summary>
    public LandingSite Site { get; private set; }
    public bool HasLandingSite { get; private set; }
    /// <summary>On the road's line and lined up: the glide (no cruising avoidance, the glide path was checked clear).</summary>
    public bool IsOnFinal { get; private set; }
    /// <summary>Spots picked, given up on (too long, or the approach went wrong), and roofs taken off from.</summary>
    public int SpotsChosen { get; private set; }
    public int SpotsGivenUp { get; private set; }
    public int GoArounds { get; private set; }
    public int RoofTakeOffs { get; private set; }
    /// <summary>Seconds since the flight's time ran out and the driver began to look for a road.</summary>
    public float LandingTime { get; private set; }

    /// <summary>How far ahead along the road's line the lined-up car aims, m.</summary>
    const float FinalLead = 90f;
    /// <summary>The glide reaches the road this far before the landing spot, m.</summary>
    const float TouchDownLead = 30f;
    /// <summary>Closer to the spot than this the jets idle back (to about 17 m/s), m.</summary>
    const float SlowFinal = 130f;

    float _siteTime, _siteBudget;
    int _spotTries;
    float _bestScore;
    LandingSite _best;
    bool _haveBest;
    Vector3 _lastFailed;
    int _buildingLayer = -1;

    /// <summary>The flight's time is up: start looking for a road to land on.</summary>
    void BeginLanding()
    {
        IsLanding = true;
        LandingTime = 0f;
        ForgetSite();
    }

    void ForgetSite()
    {
        HasLandingSite = false;
        IsOnFinal = false;
        _siteTime = 0f;
        _spotTries = 0;
        _haveBest = false;
        _bestScore = float.MaxValue;
    }

    /// <summary>Gives up on the current spot: it is not tried again straight away.</summary>
    void GiveUpSite(bool goAround)
    {
        if (HasLandingSite) _lastFailed = Site.Touchdown;
        if (goAround) GoArounds++;
        else SpotsGivenUp++;
        ForgetSite();
    }

    /// <summary>
    /// The landing's steering; false while there is no spot yet (the caller cruises on, still looking). Allocates
    /// nothing: the spot search spreads its checks over frames.
    /// </summary>
    bool LandingDriver(Vector3 pos)
    {
        float dt = Time.DeltaTime;
        LandingTime += dt;
        if (!HasLandingSite)
        {
            SearchSpots(pos);
            if (!HasLandingSite) return false;
        }
        // Once on the glide the approach's own checks decide; the clock is for getting there.
        if (!IsOnFinal) _siteTime += dt;
        if (_siteTime > _siteBudget)
        {
            GiveUpSite(false);
            return false;
        }

        var site = Site;
        Vector3 d = site.Direction, right = new(d.Z, 0f, -d.X);
        Vector3 rel = pos - site.Touchdown;
        float s = -Vector3.Dot(rel, d);           // metres before the touchdown along the road
        float e = Vector3.Dot(rel, right);        // metres off the road's line
        Vector3 fwd = Transform.Forward; fwd.Y = 0f;
        float headingError = fwd.LengthSquared() > 1e-4f ? MathF.Acos(Mathf.Clamp(Vector3.Dot(Vector3.Normalize(fwd), d), -1f, 1f)) * Mathf.Rad2Deg : 180f;
        float groundY = site.Touchdown.Y;
        float approachEnd = site.Entry + LandingRules.Approach;

        // On the line: behind the glide's start (or on the glide), close to the line and pointing along it.
        bool lined = s > -LandingRules.Rollout && MathF.Abs(e) < (IsOnFinal ? 14f : 30f) && headingError < (IsOnFinal ? 45f : 35f);
        if (IsOnFinal && !lined)
        {
            // Knocked off the line on the way down: climb away and come round again.
            GiveUpSite(true);
            WantedVertical = -0.6f;
            return true;
        }
        if (!IsOnFinal && lined && s <= approachEnd + 60f && s > site.Entry * 0.5f) IsOnFinal = true;

        if (IsOnFinal)
        {
            // The glide meets the road a little before the spot: the car, lagging above its line, folds its wings
            // over the spot and not past it, and rolls out on the straight road beyond.
            float ahead = s - FinalLead;
            float h = ahead >= site.Entry ? site.EntryHeight : MathF.Max(-2f, (ahead - TouchDownLead) * site.Slope);
            // Off to one side, it aims as far to the other: the lead alone would bring it back onto the line only
            // after the touchdown, and it would come down by the kerb.
            Vector3 aim = site.Touchdown - d * MathF.Max(ahead, -LandingRules.Rollout) - right * e + new Vector3(0f, h, 0f);
            SteerFor(aim, pos);
            // Slow for the last stretch: a car that comes down at jet speed runs off the end of its roll-out.
            WantedThrottle = s < SlowFinal ? -1f : 0.3f;
            // A building straight ahead on the way down means the line is wrong: go round.
            if (HitForward && ForwardRay.Distance < 60f && ForwardRay.Collider != null && ForwardRay.Collider.GameObject.Layer == BuildingLayer)
            {
                GiveUpSite(true);
                WantedVertical = -0.8f;
                return true;
            }
            if (HitDown && IsCarOnRoad && DownRay.Distance <= TouchDownHeight && pos.Y - groundY < TouchDownHeight + 3f) TouchDown();
            // Past the end of the roll-out still in the air: round again.
            else if (s < -LandingRules.Rollout * 0.8f) GiveUpSite(true);
            return true;
        }

        // Not lined up yet. Too near the approach (or past it) to turn onto the line: fly out along the road's line,
        // well behind the approach. Far enough behind: join the line by steering for a point on it some way ahead,
        // which brings the car round onto it from any side.
        if (s >= approachEnd + OutboundDistance) _outbound = false;
        else if (s < approachEnd + JoinRoom && !lined) _outbound = true;
        Vector3 target = _outbound
            ? site.Touchdown - d * (approachEnd + OutboundDistance + OutboundBeyond)
            : site.Touchdown - d * MathF.Max(s - MathF.Max(JoinLead, MathF.Abs(e)), approachEnd);
        float cruise = MathF.Max(site.EntryHeight, MathF.Min(pos.Y - groundY, site.EntryHeight + 40f));
        target.Y = groundY + cruise;
        SteerFor(target, pos);
        AvoidInFlight(LandingSideRange);
        WantedThrottle = 0.7f;
        return true;
    }

    /// <summary>Room behind the approach needed to turn onto the road's line, m; flying out, it goes this far back first.</summary>
    const float JoinRoom = 150f, OutboundDistance = 220f, OutboundBeyond = 60f;
    /// <summary>How far ahead on the line a joining car steers for, m (more when it is far off to the side).</summary>
    const float JoinLead = 120f;
    bool _outbound;
    /// <summary>On the way to a landing the side probes steer it away only from a wall this close, m.</summary>
    const float LandingSideRange = 25f;

    int BuildingLayer => _buildingLayer >= 0 ? _buildingLayer : (_buildingLayer = World.Layers.NameToLayer("Building"));

    /// <summary>
    /// A few candidate spots a frame: road points ahead of the car (anywhere round it once those run out), each
    /// checked along the road's line both ways. The best so far wins once enough have been seen: the lowest glide
    /// start, near and needing the least turning.
    /// </summary>
    void SearchSpots(Vector3 pos)
    {
        var mesh = RoadMesh;
        if (mesh == null || !mesh.HasData) return;
        var rng = World.Random;
        Vector3 f = Transform.Forward; f.Y = 0f;
        f = f.LengthSquared() > 1e-4f ? Vector3.Normalize(f) : Vector3.UnitZ;
        float heading = MathF.Atan2(f.X, f.Z);
        for (int n = 0; n < SpotChecksPerFrame; n++)
        {
            _spotTries++;
            bool wide = _spotTries > 16;
            float a = heading + rng.Range(-1f, 1f) * (wide ? MathF.PI : 1.3f);
            float r = rng.Range(200f, wide ? 900f : 650f);
            Vector3 p = new(pos.X + MathF.Sin(a) * r, 0f, pos.Z + MathF.Cos(a) * r);
            if (!mesh.SamplePosition(p, out var hit, 80f, LandingRules.AreaMask)) continue;
            Vector3 at = hit.Position;
            if (Vector3.DistanceSquared(at, _lastFailed) < 80f * 80f) continue;
            Vector3 axis = RoadAxis(mesh, at);
            for (int sign = -1; sign <= 1; sign += 2)
            {
                if (LandingRules.Check(mesh, at, axis * sign, out var site) != LandingVerdict.Fits) continue;
                float score = SpotScore(site, pos, f);
                if (score < _bestScore) { _bestScore = score; _best = site; _haveBest = true; }
            }
        }
        if (_haveBest && _spotTries >= 12) ChooseSite(_best);
        else if (_spotTries >= 60) { _spotTries = 0; _lastFailed = default; }
    }

    void ChooseSite(LandingSite site)
    {
        Site = site;
        // Time for the way there at a cautious 25 m/s and a turn or two, and never less than the set time.
        _siteBudget = MathF.Max(LandingSpotSeconds, _bestScore / 25f + 15f);
        HasLandingSite = true;
        IsOnFinal = false;
        _siteTime = 0f;
        SpotsChosen++;
    }

    /// <summary>
    /// Roughly the metres to fly before the wheels touch, plus the glide's start height: from behind the road's line
    /// the car joins it directly, from anywhere else it first flies out past the approach and turns. A spot whose
    /// way out lies beyond the edge of the flight area is no good.
    /// </summary>
    float SpotScore(in LandingSite site, Vector3 pos, Vector3 forward)
    {
        Vector3 d = site.Direction;
        float approachEnd = site.Entry + LandingRules.Approach;
        float s = -Vector3.Dot(pos - site.Touchdown, d);
        Vector3 start = site.Touchdown - d * (approachEnd + OutboundDistance + OutboundBeyond);
        var area = LevelManager.Instance?.CurrentFlightArea ?? Vector3.Zero;
        if (area.Z > 0f && new Vector2(start.X - area.X, start.Z - area.Y).Length() > area.Z - 100f) return float.MaxValue;
        float way;
        if (s >= approachEnd + JoinRoom && Vector3.Dot(forward, d) > -0.3f)
        {
            Vector3 join = site.Touchdown - d * approachEnd;
            Vector3 to = join - pos; to.Y = 0f;
            way = to.Length() + approachEnd;
        }
        else
        {
            Vector3 to = start - pos; to.Y = 0f;
            way = to.Length() + approachEnd + OutboundDistance + OutboundBeyond + 300f;
        }
        return way + site.EntryHeight * 3f;
    }

    /// <summary>The direction the road runs at a point of it: of eight headings, the one it runs straight along furthest.</summary>
    Vector3 RoadAxis(NavMesh mesh, Vector3 at)
    {
        Vector3 best = Vector3.UnitZ;
        float longest = -1f;
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 8f;
            Vector3 d = new(MathF.Sin(a), 0f, MathF.Cos(a));
            float run = Run(mesh, at, d) + Run(mesh, at, -d);
            if (run > longest) { longest = run; best = d; }
        }
        return best;
    }

    float Run(NavMesh mesh, Vector3 from, Vector3 d) =>
        mesh.Raycast(from, from + d * 150f, out var hit, LandingRules.AreaMask) ? hit.Distance : 150f;

    /// <summary>
    /// On a roof (the down probe finds a building close under the wheels): a car still flying keeps flying, and one
    /// that came down there spreads its wings and leaves again at once, to look for a road.
    /// </summary>
    bool OnRoof => HitDown && DownRay.Distance < 5f && DownRay.Collider != null && DownRay.Collider.GameObject.Layer == BuildingLayer
                   // On its side by a wall the "down" probe looks into the wall: that is no roof.
                   && Transform.Up.Y > 0.8f;

    void TakeOffFromRoof()
    {
        var wings = SelfFlightHandler?.WingHandler;
        // Standing still it could not get airborne anyway: it waits for the recovery to put it back on a road.
        if (wings == null || PlaneSpeed < 5f) return;
        RoofTakeOffs++;
        if (!wings.IsWingsDeployed) wings.SetWingState(true);
        if (!wings.IsJetEngineEnabled) wings.SetJetEngineState(true, SelfFlightHandler.NitroLoop);
        OnIsFlying();
        BeginLanding();
    }
}
