using SkyPatrol.Engine;

namespace SkyPatrol.Content;

/// <summary>The seven police cars of the garage: names, liveries and short blurbs shared by the garage tiles and the cars.</summary>
public static class Roster
{
    public const int Count = 7;
    /// <summary>The car the reward adverts unlock (vehicle 5, flag 4).</summary>
    public const int RewardCar = 5;

    public static readonly string[] Names =
    {
        "PATROL", "INTERCEPTOR", "HIGHWAY", "RANGER", "THUNDER", "SKY HAWK", "MARSHAL",
    };

    public static readonly string[] Blurbs =
    {
        "Trusty city cruiser", "Quick off the line", "Built for long chases", "Tough all-rounder",
        "Raw jet power", "Agile in the air", "The chief's own ride",
    };

    /// <summary>Main body colour per car.</summary>
    public static readonly Color[] Body =
    {
        Color.Hex("F4F6FA"), Color.Hex("23262E"), Color.Hex("B9C2CF"), Color.Hex("2F6B45"),
        Color.Hex("B3262B"), Color.Hex("F08A1C"), Color.Hex("D9B13B"),
    };

    /// <summary>Lower panels and stripe per car.</summary>
    public static readonly Color[] Trim =
    {
        Color.Hex("1B3F8F"), Color.Hex("F4F6FA"), Color.Hex("1B3F8F"), Color.Hex("F4F6FA"),
        Color.Hex("1C1E24"), Color.Hex("2A2D35"), Color.Hex("1C1E24"),
    };
}
