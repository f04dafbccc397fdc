using SkyPatrol.Game.Core;
using SkyPatrol.Game.UI;

namespace SkyPatrol.Game.Minigames;

/// <summary>Tag tests shared by the mode triggers.</summary>
public static class ModeTags
{
    public const string Player = "Player";
    public const string PosCheck = "PosCheck";
    public const string Ball = "Ball";

    /// <summary>
    /// True when a collider belongs to an object with the tag: the collider's own object or the body it is
    /// attached to, since a car's colliders may sit on child objects of its tagged root.
    /// </summary>
    public static bool Is(Collider other, string tag)
    {
        if (other == null || other.GameObject == null) return false;
        if (other.CompareTag(tag)) return true;
        var body = other.AttachedRigidbody;
        return body != null && body.GameObject != null && body.CompareTag(tag);
    }

    /// <summary>The mode being played, or -1 outside a level.</summary>
    public static int CurrentLevel => LevelManager.Instance?.CurrentLevel ?? -1;

    public static bool IsInGame => ScreenManager.Instance?.isInGame ?? false;
}
