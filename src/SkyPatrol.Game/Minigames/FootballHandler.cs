
namespace SkyPatrol.Game.Minigames;

/// <summary>A goal's trigger volume: a ball that rolls into it scores (nothing when it is the player's own net).</summary>
public sealed class FootballHandler : Component
{
    /// <summary>True on the goal the player defends.</summary>
    public bool isPlayerNet;

    protected override void OnTriggerEnter(Collider other)
    {
        if (ModeTags.Is(other, ModeTags.Ball)) BallEntered();
    }

    /// <summary>The ball has rolled into the goal.</summary>
    public void BallEntered()
    {
        var football = FootballManager.Instance;
        if (football == null || !football.IsStarted) return;
        football.UpdatePoints(isPlayerNet);
        football.RespawnBall();
    }
}
