namespace SkyPatrol.Game.Core.SaveData;

public sealed partial class SaveDataManager
{
    /// <summary>The three stored records; the name of each value is its preference-store key.</summary>
    public enum SaveDataTypes
    {
        SavedData_Progress = 0,
        SavedData_Settings = 1,
        SavedData_Analytics = 2,
    }
}
