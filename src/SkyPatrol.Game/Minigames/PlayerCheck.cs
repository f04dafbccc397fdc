using SkyPatrol.Game.Audio;

namespace SkyPatrol.Game.Minigames;

/// <summary>
/// A checkpoint of the checkpoint race or a ring of the ring race: a trigger volume whose parent object
/// carries the renderer the ring race recolours.
/// </summary>
public sealed class PlayerCheck : Component
{
    public PlayerCheck NextCheck;
    /// <summary>The live ring of the ring race.</summary>
    public bool activated;

    TimedRaceManager _subscribedTo;

    protected override void Start()
    {
        if (ModeTags.CurrentLevel != 3) return;
        var timed = TimedRaceManager.Instance;
        if (timed == null || _subscribedTo != null) return;
        timed.ClearHoops += SetDefaultColor;
        _subscribedTo = timed;
    }

    protected override void OnDestroy()
    {
        if (_subscribedTo != null) _subscribedTo.ClearHoops -= SetDefaultColor;
        _subscribedTo = null;
    }

    /// <summary>Gives the ring its not-yet-passed look back.</summary>
    public void SetDefaultColor()
    {
        var timed = TimedRaceManager.Instance;
        if (timed != null) SetParentMaterial(timed.TorUnComplete);
    }

    /// <summary>The renderer on the trigger's parent (the ring or gate model).</summary>
    public MeshRenderer ParentRenderer => Transform.Parent?.GameObject.GetComponent<MeshRenderer>();

    void SetParentMaterial(Material material)
    {
        var r = ParentRenderer;
        if (r != null && material != null) r.SharedMaterial = material;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (ModeTags.Is(other, ModeTags.Player)) PlayerEntered();
    }

    /// <summary>The player's car has entered the trigger.</summary>
    public void PlayerEntered()
    {
        int mode = ModeTags.CurrentLevel;
        if (mode == 2) PassCheckpoint();
        else if (mode == 3) PassRing();
    }

    void PassCheckpoint()
    {
        var race = RaceManager.Instance;
        if (race == null) return;
        if (NextCheck == null)
        {
            race.FinishRace();
            return;
        }
        race.currentPlayerCheck = NextCheck;
        race.IncreaceCheckNum();
        NextCheck.GameObject.SetActive(true);
        GameObject.SetActive(false);
    }

    void PassRing()
    {
        if (!activated) return;
        var timed = TimedRaceManager.Instance;
        if (timed == null) return;
        SetParentMaterial(timed.TorComplete);
        SoundManager.Instance?.PlaySound(SoundManager.SoundList.TorComplete, 1f, 0.1f, false);
        if (NextCheck == null)
        {
            timed.FinishRace();
            return;
        }
        timed.currentCheck = NextCheck;
        activated = false;
        NextCheck.activated = true;
        timed.IncreaceRingNum();
    }
}
