namespace SkyPatrol.Engine.Rendering;

using SkyPatrol.Engine.Scene;

/// <summary>
/// Marks an interface layer that covers the whole screen with a dark, mostly opaque veil. While one is enabled the
/// renderer may draw the world behind it at a lower resolution, and while the game is paused as well (nothing in
/// the world moves) show the picture it took under the veil again instead of drawing the world.
/// </summary>
public sealed class WorldVeil : Component
{
    internal int RegistrySlot = -1;
    /// <summary>How much of the world the veil hides (its alpha).</summary>
    public float Opacity { get; set; } = 0.7f;

    protected internal override void OnEnable() => RenderRegistry.Of(World).Add(this);
    protected internal override void OnDisable() => RenderRegistry.Of(World).Remove(this);
}
