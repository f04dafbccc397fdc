namespace SkyPatrol.Game.Core.SaveData;

/// <summary>
/// The chain between a save record and the text kept in the preference store:
/// NRBF bytes, Base64, the scrambler, URL escaping — and back.
/// </summary>
public static class SaveRecordCodec
{
    public enum DecodeOutcome
    {
        /// <summary>A record was read.</summary>
        Decoded,
        /// <summary>Nothing was stored; the default applies.</summary>
        Empty,
        /// <summary>Something was stored but it is not a readable record of the expected shape.</summary>
        Unreadable,
    }

    /// <summary>
    /// Encodes a record into its stored text. On failure returns the empty text and the log line to write.
    /// </summary>
    public static string Encode<T>(T record, string key, int iterationLimit, out string failure) where T : class, ISaveRecord<T>
    {
        failure = null;
        byte[] bytes;
        try { bytes = NrbfWriter.Write(record); }
        catch (Exception e)
        {
            failure = "Save data serialization failed! Reason: " + e.Message;
            return "";
        }

        string base64;
        try { base64 = Convert.ToBase64String(bytes); }
        catch (Exception e)
        {
            failure = "Current inventory is corrupted! It was not possible to convert the inventory to Base64 format! " + e.Message;
            return "";
        }
        if (base64.Length == 0) return "";

        try
        {
            return SaveTextEscaping.Escape(SaveScrambler.Apply(base64, key, iterationLimit));
        }
        catch (Exception e)
        {
            failure = "Save data serialization failed! Reason: " + e.Message;
            return "";
        }
    }

    /// <summary>Decodes a stored text into a record of type <typeparamref name="T"/>.</summary>
    public static DecodeOutcome TryDecode<T>(string stored, string key, int iterationLimit, out T record, out string reason)
        where T : class, ISaveRecord<T>
    {
        record = null;
        reason = null;
        if (string.IsNullOrEmpty(stored)) return DecodeOutcome.Empty;

        string text;
        try { text = SaveTextEscaping.Unescape(stored); }
        catch (Exception e)
        {
            reason = "the stored text is not valid escaped UTF-8 (" + e.Message + ")";
            return DecodeOutcome.Unreadable;
        }
        if (text.Length == 0) return DecodeOutcome.Empty;

        string base64 = SaveScrambler.Apply(text, key, iterationLimit);
        byte[] bytes;
        try { bytes = Convert.FromBase64String(base64); }
        catch (FormatException e)
        {
            reason = e.Message;
            return DecodeOutcome.Unreadable;
        }

        if (!NrbfRecordReader.TryRead(bytes, out record, out reason)) return DecodeOutcome.Unreadable;
        return DecodeOutcome.Decoded;
    }

    // The first 14 Base64 characters of every record this game writes: the serialization header with root id 1.
    const string HeaderBase64 = "AAEAAAD/////AQ";

    /// <summary>
    /// True when a stored text that <paramref name="key"/> cannot read is a whole record scrambled with another
    /// key (the settings' key was changed). The other key is worked out from the known start of every record and
    /// only used here; it is never logged or kept.
    /// </summary>
    public static bool IsWrittenWithAnotherKey<T>(string stored, string key, int iterationLimit) where T : class, ISaveRecord<T>
    {
        if (string.IsNullOrEmpty(stored) || key == null || key.Length != HeaderBase64.Length) return false;
        string text;
        try { text = SaveTextEscaping.Unescape(stored); }
        catch (Exception) { return false; }
        // Every character of the start is scrambled only while the step is 1.
        if (text.Length < HeaderBase64.Length || (iterationLimit > 0 && text.Length >= 2 * iterationLimit)) return false;
        var other = new char[HeaderBase64.Length];
        for (int i = 0; i < other.Length; i++) other[i] = (char)(text[i] ^ HeaderBase64[i]);
        string otherKey = new(other);
        if (otherKey == key) return false;
        return TryDecode<T>(stored, otherKey, iterationLimit, out _, out _) == DecodeOutcome.Decoded;
    }
}
