namespace SkyPatrol.Game.Core.SaveData;

/// <summary>
/// A record that is stored as one NRBF class record. Implemented by the three save records.
/// </summary>
public interface ISaveRecord<TSelf> where TSelf : class, ISaveRecord<TSelf>
{
    static abstract NrbfClassShape Shape { get; }
    /// <summary>Fills <paramref name="values"/> (one per member of <see cref="Shape"/>, in order).</summary>
    void GetValues(Span<NrbfValue> values);
    /// <summary>Builds a record from values that already match <see cref="Shape"/>.</summary>
    static abstract TSelf FromValues(ReadOnlySpan<NrbfValue> values);
}
