using System.Numerics;
using SkyPatrol.Game.Core;
using SkyPatrol.Game.Suspects;

namespace SkyPatrol.Content.Modes;

/// <summary>
/// The fail card in a pursuit: SKIP shows only when it can go on to the next mission (that one is open, or the
/// skip has been offered after repeated failures); without it RESTART takes the middle of the row.
/// </summary>
public sealed class PursuitFailCard : Component
{
    public PursuitManager Manager;
    public GameObject Skip;
    public Transform Restart;
    Vector3 _restartAt;
    int _shown = -1;

    protected override void Awake()
    {
        if (Restart != null) _restartAt = Restart.LocalPosition;
    }

    /// <summary>Sets the buttons after creation (content wiring): RESTART's own place is the one it has now.</summary>
    public void Wire(PursuitManager manager, GameObject skip, Transform restart)
    {
        Manager = manager;
        Skip = skip;
        Restart = restart;
        if (restart != null) _restartAt = restart.LocalPosition;
    }

    protected override void LateUpdate()
    {
        var level = LevelManager.Instance;
        bool pursuit = Manager != null && level != null && level.CurrentLevel == PursuitManager.ModeID;
        int shown = !pursuit || Manager.CanSkipToNextMission ? 1 : 0;
        if (shown == _shown) return;
        _shown = shown;
        Skip?.SetActive(shown == 1);
        if (Restart != null) Restart.LocalPosition = shown == 1 ? _restartAt : new Vector3(0f, _restartAt.Y, _restartAt.Z);
    }
}
