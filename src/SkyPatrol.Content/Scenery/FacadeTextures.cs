
namespace SkyPatrol.Content.Scenery;

/// <summary>
/// Window textures for facades: four bays by four storeys per tile, wall pixels white so the building's vertex
/// colour shows through, glass in sky-reflecting blues and a share of warmly lit windows. The corner texel is wall.
/// Shared by every world (read-only once made).
/// </summary>
public static class FacadeTextures
{
    public const int Bays = 4, Storeys = 4;
    const int S = 128, Cell = 32;

    static readonly Lazy<TextureAsset> _tower = new(() => Make("FacadeTower", 1));
    static readonly Lazy<TextureAsset> _office = new(() => Make("FacadeOffice", 2));
    static readonly Lazy<TextureAsset> _home = new(() => Make("FacadeHome", 3));

    /// <summary>Glass curtain wall with thin frames (towers).</summary>
    public static TextureAsset Tower => _tower.Value;
    /// <summary>Ribbon windows over spandrel bands (offices).</summary>
    public static TextureAsset Office => _office.Value;
    /// <summary>Punched windows with sills (apartments and houses).</summary>
    public static TextureAsset Home => _home.Value;

    static TextureAsset Make(string name, int kind)
    {
        var t = new TextureAsset(name, S, S);
        var lit = new bool[Bays * Storeys];
        // by day only the odd window shows a warm lamp: one cell of each tile
        lit[(kind * 7 + 5) % lit.Length] = true;
        for (int y = 0; y < S; y++)
            for (int x = 0; x < S; x++)
            {
                int cx = x % Cell, cy = y % Cell;
                int bay = x / Cell, storey = y / Cell;
                bool glass; Color32 wall = new(255, 255, 255);
                switch (kind)
                {
                    case 1: glass = cx >= 2 && cy >= 3; wall = cy < 3 ? new Color32(236, 236, 236) : wall; break;
                    case 2: glass = cy >= 11 && cx >= 2 && cx != 16; break;
                    default:
                        glass = cx >= 9 && cx < 23 && cy >= 10 && cy < 26 && cx != 16;
                        if (!glass && cx >= 8 && cx < 24 && cy >= 8 && cy < 10) wall = new Color32(205, 205, 205);
                        break;
                }
                Color32 c;
                if (!glass) c = wall;
                else if (lit[storey * Bays + bay]) c = new Color32(255, 226, 160);
                else
                {
                    float v = (cy - 3) / 29f;
                    uint h = Palette.Hash((uint)(bay * 31 + storey * 977 + kind));
                    float shade = 0.9f + (h % 20) / 100f;
                    c = kind == 3
                        ? new Color32((byte)((70 + 40 * v) * shade), (byte)((96 + 50 * v) * shade), (byte)((124 + 60 * v) * shade))
                        : new Color32((byte)((104 + 60 * v) * shade), (byte)((146 + 56 * v) * shade), (byte)((190 + 50 * v) * shade));
                }
                t.Pixels[y * S + x] = c;
            }
        t.Apply();
        return t;
    }
}
