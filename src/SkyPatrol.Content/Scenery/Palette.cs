/*
 * Holds the fixed colours that scenery geometry is painted with and derives each building's wall
 * and roof colour from its VariantSeed. Wall and Roof pass the seed through Hash and use the
 * result to pick a colour, so a building looks the same on every build of its map. Nothing here
 * changes after start-up, which lets geometry made on a worker thread read it without locking.
 */
using SkyPatrol.Content.Maps;

namespace SkyPatrol.Content.Scenery;

/// <summary>The colours of the world: bright, clean, a little warm.</summary>
internal static class Palette
{
    public static readonly Color32 Grass = new(118, 172, 86), ParkGrass = new(104, 166, 78), Lawn = new(126, 178, 92);
    public static readonly Color32 Sand = new(238, 222, 176), WetSand = new(214, 196, 150), Seabed = new(70, 150, 150), DeepSeabed = new(36, 104, 122);
    public static readonly Color32 Quay = new(176, 172, 164);
    public static readonly Color32 Asphalt = new(74, 77, 84), JunctionAsphalt = new(80, 83, 90), BridgeAsphalt = new(70, 73, 80);
    public static readonly Color32 LineWhite = new(242, 242, 238), LineYellow = new(250, 202, 44);
    public static readonly Color32 Pavement = new(204, 200, 192), Kerb = new(180, 178, 172);
    public static readonly Color32 LotPaving = new(196, 192, 182), Plaza = new(226, 210, 178), Construction = new(168, 138, 100), Industrial = new(160, 160, 156);
    public static readonly Color32 Path = new(222, 204, 160), Pond = new(70, 160, 190);
    public static readonly Color32 Concrete = new(196, 196, 194), Barrier = new(214, 214, 210), Pillar = new(178, 178, 176);
    public static readonly Color32 Trunk = new(112, 82, 58), PalmTrunk = new(150, 120, 86);
    public static readonly Color32[] Leaves = { new(72, 142, 70), new(92, 156, 64), new(56, 124, 78), new(84, 150, 72) };
    public static readonly Color32 LampPole = new(70, 74, 82), LampHead = new(255, 246, 214);
    public static readonly Color32 Wood = new(150, 116, 82), PierConcrete = new(184, 180, 170);
    public static readonly Color32 CraneYellow = new(240, 178, 40), CraneDark = new(70, 70, 76);
    public static readonly Color32 RampOrange = new(232, 108, 40), RampStripe = new(250, 240, 230);
    public static readonly Color32 Foam = new(255, 255, 255);
    public static readonly Color32 PitchLight = new(104, 178, 80), PitchDark = new(88, 160, 68), StandConcrete = new(186, 188, 192);
    /// <summary>
    /// Order matters: stand blocks alternate between entries 0 and 1, and scattered single seats
    /// take entry 2 or 3.
    /// </summary>
    public static readonly Color32[] Seats = { new(34, 84, 176), new(222, 224, 230), new(206, 52, 46), new(250, 196, 40) };

    /// <summary>
    /// Rows are indexed by the integer value of the building's Style, so their order must follow
    /// that enum; row lengths may differ.
    /// </summary>
    static readonly Color32[][] Styles =
    {
        new Color32[] { new(218, 218, 214), new(200, 204, 208), new(230, 228, 222), new(186, 192, 198), new(210, 214, 220) },   // concrete
        new Color32[] { new(234, 216, 172), new(224, 202, 154), new(242, 228, 194), new(216, 190, 146) },                         // sand
        new Color32[] { new(184, 100, 76), new(166, 88, 66), new(196, 118, 88), new(150, 84, 70) },                               // brick
        new Color32[] { new(242, 200, 192), new(194, 216, 234), new(204, 230, 200), new(246, 228, 172), new(222, 204, 236) },     // pastel
    };

    static readonly Color32[] ContainerColours = { new(200, 60, 46), new(40, 96, 170), new(230, 130, 30), new(50, 140, 90), new(220, 220, 216), new(120, 60, 120) };

    public static Color32 Wall(BuildingLayout b)
    {
        // The whole hash picks the colour by remainder, while bits 8 to 15 set the brightness,
        // from 0.94 to 1.04. Containers return early, so they ignore Style and get no brightness
        // change.
        uint h = Hash((uint)b.VariantSeed);
        if (b.Kind == BuildingKind.Container) return ContainerColours[h % (uint)ContainerColours.Length];
        var set = Styles[(int)b.Style];
        var c = set[h % (uint)set.Length];
        // a little per-building brightness variation so neighbours differ
        float k = 0.94f + ((h >> 8) & 0xff) / 255f * 0.1f;
        return Scale(c, k);
    }

    public static Color32 Roof(BuildingLayout b)
    {
        // Multiplying and offsetting the seed gives the roof a different hash from the wall's, so
        // the two choices are not locked together.
        uint h = Hash((uint)b.VariantSeed * 7919u + 3);
        if (b.Kind == BuildingKind.House)
            return (h & 3) switch { 0 => new Color32(96, 102, 116), 1 => new Color32(168, 82, 60), _ => new Color32(184, 96, 66) };
        // Grey runs from 138 to 165, so the slightly bluer third channel peaks at 169 and cannot
        // overflow a byte.
        byte g = (byte)(138 + (h % 28));
        return new Color32(g, g, (byte)(g + 4));
    }

    /// <summary>
    /// Clamps before the cast because k may exceed 1: 250 at 1.04 gives 260, held at 255. Alpha is
    /// kept.
    /// </summary>
    public static Color32 Scale(Color32 c, float k) =>
        new((byte)Math.Clamp(c.R * k, 0, 255), (byte)Math.Clamp(c.G * k, 0, 255), (byte)Math.Clamp(c.B * k, 0, 255), c.A);

    /// <summary>
    /// Needs t from 0 to 1, as nothing is clamped; the result is opaque whatever the inputs' alpha.
    /// </summary>
    public static Color32 Mix(Color32 a, Color32 b, float t) =>
        new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), 255);

    /// <summary>
    /// Relies on uint multiplication wrapping. Zero maps to zero, and changing a constant would
    /// recolour buildings, facades and seats.
    /// </summary>
    public static uint Hash(uint x)
    {
        x ^= x >> 16; x *= 0x7feb352d; x ^= x >> 15; x *= 0x846ca68b; x ^= x >> 16;
        return x;
    }
}
