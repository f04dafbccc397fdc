using System.Numerics;
using SkyPatrol.Game.Suspects;

namespace SkyPatrol.Content.Tests.Scene;

/// <summary>
/// The street-camera inset through the real menus: it shows the suspect as a mission starts, and again once the
/// player has lost sight of a suspect for a while; when the mission names its suspect, only that one is looked for.
/// </summary>
public class PursuitCctvTests
{
    [Theory]
    // Mission 1, one suspect: it is the one shown.
    [InlineData(0, 0)]
    // Mission 3 names Suspect #2 (the coupé is a decoy): lost sight of both, the cameras show the van.
    [InlineData(2, 1)]
    public void The_inset_shows_the_suspect_at_the_start_and_when_the_player_has_lost_sight_of_it(int mission, int shown)
    {
        var prefs = new InMemoryPreferenceStore();
        prefs.SetInt(PursuitManager.ProgressKey, 2);
        using var rig = new SceneRig(prefs);
        Assert.True(rig.StartPursuitMission(mission), "the pursuit never started");
        var pm = PursuitManager.Instance;
        var cctv = pm.Cctv;
        Assert.True(cctv.IsShowing);
        Assert.Same(pm.ActiveSuspects[shown], cctv.Following);
        Assert.Equal("SUSPECT SPOTTED", cctv.TaskCaption.SelfLabel.Text);
        Assert.True(rig.Tw.RunUntil(() => !cctv.IsShowing, 7f), "the start's picture never went");

        // The player hangs 400 m over the first suspect: out of sight of every suspect, near enough not to lose them.
        var body = rig.S.Level.PlayerFlightHandler.SelfRigidbody;
        var first = pm.ActiveSuspects[0].SelfTransform;
        bool Lost()
        {
            body.Position = first.Position + new Vector3(0f, 400f, 0f);
            body.Velocity = Vector3.Zero;
            return cctv.IsShowing;
        }
        Assert.True(rig.Tw.RunUntil(Lost, pm.LostSightSeconds + 1f), "no street camera after losing sight");
        Assert.Same(pm.ActiveSuspects[shown], cctv.Following);
        Assert.Equal(ChaseTexts.LastSeen(shown), cctv.TaskCaption.SelfLabel.Text);
        Assert.True(cctv.FeedCamera.Enabled);
        Assert.All(pm.ActiveSuspects, s => Assert.Equal(0, pm.StateOf(pm.ActiveSuspects.IndexOf(s))));
    }
}
