
namespace SkyPatrol.Content.Vehicles;

/// <summary>The seven police cars of the garage: names, liveries and short blurbs shared by the garage tiles and the cars.</summary>
public static class Roster
{
    public const int Count = PoliceCarFactory.RosterCount;
    /// <summary>The car the reward adverts unlock (vehicle 5, flag 4).</summary>
    public const int RewardCar = PoliceCarFactory.RewardCarIndex;

    /// <summary>Garage names: the cars' own names in capitals.</summary>
    public static readonly string[] Names =
    {
        "PATROL SEDAN", "INTERCEPTOR", "RANGER SUV", "VIPER", "RESPONSE VAN", "SKY HAWK", "HYPERCHARGER",
    };

    public static readonly string[] Blurbs =
    {
        "Trusty city cruiser", "Quick off the line", "Tough all-rounder", "Agile in the air",
        "Slow and sure, big tank feel", "Raw jet power", "The chief's own ride",
    };

    /// <summary>Main body colour per car (as painted by the car factory).</summary>
    public static readonly Color[] Body =
    {
        Color.Hex("F2F4F7"), Color.Hex("16265C"), Color.Hex("F2F4F7"), Color.Hex("F2F4F7"),
        Color.Hex("F2F4F7"), Color.Hex("10162C"), Color.Hex("F2F4F7"),
    };

    /// <summary>Lower panels and stripe per car.</summary>
    public static readonly Color[] Trim =
    {
        Color.Hex("16265C"), Color.Hex("F2F4F7"), Color.Hex("16265C"), Color.Hex("16265C"),
        Color.Hex("16265C"), Color.Hex("50E6FF"), Color.Hex("16265C"),
    };
}
