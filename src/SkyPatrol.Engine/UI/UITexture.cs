namespace SkyPatrol.Engine.UI;

using SkyPatrol.Engine.Rendering;

/// <summary>
/// Shows a texture: a render target of the scene (the minimap camera's image) or a texture registered by name.
/// </summary>
public sealed class UITexture : UIWidget
{
    /// <summary>The image to show: a camera's render target (the minimap).</summary>
    public RenderTexture Texture { get; set; }
    /// <summary>A texture the shell registered by name (cross-promotion images and the like); used when <see cref="Texture"/> is null.</summary>
    public string TextureName { get; set; }
    /// <summary>An image made in code or decoded from a download (row 0 at the bottom); used when <see cref="Texture"/> is null.</summary>
    public TextureAsset Image { get; set; }
    /// <summary>Part of the texture shown, (x, y, width, height) in 0..1 texture space.</summary>
    public System.Numerics.Vector4 UVRect { get; set; } = new(0f, 0f, 1f, 1f);
    /// <summary>Draw as a disc inscribed in the rectangle (the round minimap).</summary>
    public bool Circular { get; set; }
}
