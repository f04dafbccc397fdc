using System.Security.Cryptography;
using System.Text.Json;

namespace SkyPatrol.Game.Core;

/// <summary>
/// The settings that must not be constants of the code: the save scrambling key, the developer password
/// and the cross-promotion server. They live in settings.json in the data dir, which is written with the
/// defaults on the first run. Per world: <c>world.Service&lt;GameConfig&gt;()</c> (defaults unless the shell sets one).
/// The key and the password are never written to the log.
/// </summary>
public sealed class GameConfig
{
    public const string FileName = "settings.json";
    /// <summary>Suffix of a settings file that could not be read and was moved aside.</summary>
    public const string MalformedSuffix = ".bad";
    /// <summary>The scrambling key is exactly this many UTF-16 code units.</summary>
    public const int ScrambleKeyLength = 14;
    /// <summary>Length of a generated developer password (lower-case letters and digits).</summary>
    public const int DeveloperPasswordLength = 8;

    /// <summary>
    /// The save scrambling key every build uses unless its settings say otherwise. Changing it makes
    /// existing saves unreadable (they are then kept aside and the defaults used), so it stays fixed.
    /// </summary>
    public const string DefaultSaveScrambleKey = "Wq7#Lp2!Zr9$Kd";

    /// <summary>The key that scrambles the saved records.</summary>
    public string SaveScrambleKey { get; init; } = DefaultSaveScrambleKey;

    /// <summary>
    /// The password that opens the developer prompt. Empty means the prompt refuses every entry.
    /// A fresh settings file gets a random one of eight lower-case letters and digits.
    /// </summary>
    public string DeveloperPassword { get; init; } = "";

    /// <summary>HTTPS address of the cross-promotion server; empty switches cross-promotion downloads off.</summary>
    public string CrossPromotionServerUrl { get; init; } = "";

    /// <summary>Whether the house adverts fill (all three formats); false makes every advert load fail with "no fill".</summary>
    public bool AdvertsFill { get; init; } = true;
    /// <summary>Loads of each advert format that fail before one fills (0..100), to try the retry rules.</summary>
    public int AdvertLoadFailuresBeforeFill { get; init; }
    /// <summary>Seconds an advert takes to load (0..60).</summary>
    public float AdvertLoadDelaySeconds { get; init; } = 0.5f;
    /// <summary>Length of a rewarded advert break in seconds (1..60); the reward is paid when it ends.</summary>
    public float AdvertRewardedBreakSeconds { get; init; } = 5f;
    /// <summary>Length of an interstitial advert break in seconds (0.5..60); it closes by itself.</summary>
    public float AdvertInterstitialBreakSeconds { get; init; } = 2.5f;
    /// <summary>Size at which the analytics log (analytics.jsonl) is rotated, in bytes (4 KiB..100 MiB).</summary>
    public long AnalyticsLogMaxBytes { get; init; } = 1 << 20;

    /// <summary>The settings of a build with no settings file.</summary>
    public static GameConfig Default { get; } = new();

    static readonly JsonDocumentOptions ReadOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 8,
    };

    /// <summary>
    /// Reads settings.json from <paramref name="dataDir"/>. A missing file is written with the defaults;
    /// a malformed one is moved aside (settings.json.bad), logged and replaced by the defaults;
    /// a value that is not usable falls back to its default with a warning. Anything that is not a regular
    /// file (a pipe, a device, a folder) is left alone and the defaults are used. With
    /// <paramref name="readOnly"/> (another copy of the game holds the folder) nothing is written or moved.
    /// Never throws.
    /// </summary>
    public static GameConfig Load(string dataDir, bool readOnly = false)
    {
        if (string.IsNullOrWhiteSpace(dataDir))
        {
            Debug.LogWarning("No data directory for the settings; using the default settings");
            return Default;
        }
        string path = Path.Combine(dataDir, FileName);

        var kind = FileKind.Of(path);
        if (kind == PathKind.Missing)
        {
            var fresh = new GameConfig { DeveloperPassword = NewDeveloperPassword() };
            if (readOnly) return fresh;
            if (TryWrite(path, fresh)) Debug.Log("Wrote the default settings to " + path);
            return fresh;
        }
        if (kind != PathKind.RegularFile)
        {
            Debug.LogWarning("The settings file " + path + " is not a regular file (" + (kind == PathKind.Directory ? "a folder" : "a pipe or a device")
                + "); it is left alone and the default settings are used");
            return Default;
        }

        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e)
        {
            // Leave the file alone: it may be fine and only locked for a moment.
            Debug.LogWarning("Could not read the settings file " + path + " (" + e.Message + "); using the default settings");
            return Default;
        }

        GameConfig config;
        string problem;
        bool parsed;
        try { parsed = TryParse(bytes, out config, out problem); }
        catch (Exception e)
        {
            parsed = false;
            config = null;
            problem = e.GetType().Name;
        }
        if (!parsed)
        {
            Debug.LogWarning("The settings file " + path + " is malformed (" + problem + "); using the default settings");
            if (readOnly) return Default;
            string aside = path + MalformedSuffix;
            try
            {
                File.Move(path, aside, overwrite: true);
                Debug.LogWarning("The malformed settings file was kept as " + aside);
            }
            catch (Exception e)
            {
                Debug.LogWarning("Could not move the malformed settings file aside (" + e.Message + "); it is left in place");
                return Default;
            }
            var fresh = new GameConfig { DeveloperPassword = NewDeveloperPassword() };
            if (TryWrite(path, fresh)) Debug.Log("Wrote the default settings to " + path);
            return fresh;
        }
        return config;
    }

    /// <summary>Parses the settings text. Values that are present but unusable fall back to their defaults (logged).</summary>
    internal static bool TryParse(byte[] utf8, out GameConfig config, out string problem)
    {
        config = null;
        problem = null;
        // Editors on some systems start a UTF-8 file with a byte order mark; it is not part of the JSON.
        ReadOnlyMemory<byte> text = utf8;
        if (utf8.Length >= 3 && utf8[0] == 0xEF && utf8[1] == 0xBB && utf8[2] == 0xBF) text = text[3..];
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, ReadOptions); }
        catch (JsonException e)
        {
            // The exception text can quote the offending input, which may be part of a secret: give only the place.
            problem = "not valid JSON near line " + ((e.LineNumber ?? 0) + 1) + ", byte " + ((e.BytePositionInLine ?? 0) + 1);
            return false;
        }
        catch (ArgumentException)
        {
            problem = "not valid UTF-8 text";
            return false;
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = "the top level is not an object";
                return false;
            }

            string key = DefaultSaveScrambleKey, password = "", server = "";
            var d = Default;
            bool fill = d.AdvertsFill;
            double failures = d.AdvertLoadFailuresBeforeFill, loadDelay = d.AdvertLoadDelaySeconds, rewarded = d.AdvertRewardedBreakSeconds,
                interstitial = d.AdvertInterstitialBreakSeconds, logBytes = d.AnalyticsLogMaxBytes;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (Is(p, nameof(SaveScrambleKey)))
                {
                    if (!TryText(p, out var v)) continue;
                    if (IsUsableScrambleKey(v)) key = v;
                    else Debug.LogWarning("The setting " + nameof(SaveScrambleKey) + " must be " + ScrambleKeyLength
                        + " UTF-16 code units and contain no surrogate code unit; using the default key");
                }
                else if (Is(p, nameof(DeveloperPassword)))
                {
                    if (TryText(p, out var v)) password = v.Trim();
                }
                else if (Is(p, nameof(CrossPromotionServerUrl)))
                {
                    if (!TryText(p, out var v)) continue;
                    v = v.Trim();
                    if (v.Length == 0 || IsSecureUrl(v) || IsLoopbackUrl(v)) server = v;
                    else Debug.LogWarning("The setting " + nameof(CrossPromotionServerUrl) + " must be an https:// address (or http:// on this machine); cross-promotion downloads are off");
                }
                else if (Is(p, nameof(AdvertsFill)))
                {
                    if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) fill = p.Value.GetBoolean();
                    else Debug.LogWarning("The setting " + nameof(AdvertsFill) + " must be true or false; using its default");
                }
                else if (Is(p, nameof(AdvertLoadFailuresBeforeFill))) Number(p, 0, 100, ref failures);
                else if (Is(p, nameof(AdvertLoadDelaySeconds))) Number(p, 0, 60, ref loadDelay);
                else if (Is(p, nameof(AdvertRewardedBreakSeconds))) Number(p, 1, 60, ref rewarded);
                else if (Is(p, nameof(AdvertInterstitialBreakSeconds))) Number(p, 0.5, 60, ref interstitial);
                else if (Is(p, nameof(AnalyticsLogMaxBytes))) Number(p, 4096, 100 << 20, ref logBytes);
            }
            config = new GameConfig
            {
                SaveScrambleKey = key, DeveloperPassword = password, CrossPromotionServerUrl = server,
                AdvertsFill = fill, AdvertLoadFailuresBeforeFill = (int)failures, AdvertLoadDelaySeconds = (float)loadDelay,
                AdvertRewardedBreakSeconds = (float)rewarded, AdvertInterstitialBreakSeconds = (float)interstitial, AnalyticsLogMaxBytes = (long)logBytes,
            };
            return true;
        }
    }

    /// <summary>A number within [min, max]; anything else keeps the default (logged).</summary>
    static void Number(JsonProperty p, double min, double max, ref double value)
    {
        if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetDouble(out var v) && double.IsFinite(v) && v >= min && v <= max) value = v;
        else Debug.LogWarning("The setting " + p.Name + " must be a number from " + min.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + " to " + max.ToString(System.Globalization.CultureInfo.InvariantCulture) + "; using its default");
    }

    static bool Is(JsonProperty p, string name) => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase);

    static bool TryText(JsonProperty p, out string value)
    {
        value = null;
        if (p.Value.ValueKind == JsonValueKind.String)
        {
            try { value = p.Value.GetString() ?? ""; return true; }
            catch (InvalidOperationException)
            {
                // An escaped lone surrogate: JSON allows it, a .NET string from UTF-8 cannot carry it.
                Debug.LogWarning("The setting " + p.Name + " is not a valid text; using its default");
                return false;
            }
        }
        Debug.LogWarning("The setting " + p.Name + " must be a text; using its default");
        return false;
    }

    /// <summary>
    /// True for a key of exactly 14 UTF-16 code units without surrogates. A surrogate in the key could turn a
    /// scrambled character into half a pair, which UTF-8 cannot carry: the save would not read back.
    /// </summary>
    public static bool IsUsableScrambleKey(string key)
    {
        if (key == null || key.Length != ScrambleKeyLength) return false;
        foreach (char c in key) if (char.IsSurrogate(c)) return false;
        return true;
    }

    /// <summary>A plain http address of this machine (a local test server): nothing travels over a network.</summary>
    public static bool IsLoopbackUrl(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Scheme == Uri.UriSchemeHttp && u.IsLoopback;

    public static bool IsSecureUrl(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var u) && u.Scheme == Uri.UriSchemeHttps && !string.IsNullOrEmpty(u.Host);

    /// <summary>A random password of eight lower-case letters and digits.</summary>
    public static string NewDeveloperPassword()
    {
        const string alphabet = "abcdefghijklmnopqrstuvwxyz0123456789";
        return RandomNumberGenerator.GetString(alphabet, DeveloperPasswordLength);
    }

    /// <summary>Writes the settings to <paramref name="path"/> (through a temporary file, readable by the owner only).</summary>
    public static bool TryWrite(string path, GameConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        string temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                using var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true });
                w.WriteStartObject();
                w.WriteCommentValue(" SkyPatrol settings. Saves only load with the SaveScrambleKey they were written with. ");
                w.WriteString(nameof(SaveScrambleKey), config.SaveScrambleKey);
                w.WriteCommentValue(" Opens the developer prompt; empty switches it off. ");
                w.WriteString(nameof(DeveloperPassword), config.DeveloperPassword ?? "");
                w.WriteCommentValue(" https:// address of the cross-promotion server; empty switches it off. ");
                w.WriteString(nameof(CrossPromotionServerUrl), config.CrossPromotionServerUrl ?? "");
                w.WriteCommentValue(" House adverts: whether they fill, how many loads fail first, load time and break lengths in seconds. ");
                w.WriteBoolean(nameof(AdvertsFill), config.AdvertsFill);
                w.WriteNumber(nameof(AdvertLoadFailuresBeforeFill), config.AdvertLoadFailuresBeforeFill);
                w.WriteNumber(nameof(AdvertLoadDelaySeconds), config.AdvertLoadDelaySeconds);
                w.WriteNumber(nameof(AdvertRewardedBreakSeconds), config.AdvertRewardedBreakSeconds);
                w.WriteNumber(nameof(AdvertInterstitialBreakSeconds), config.AdvertInterstitialBreakSeconds);
                w.WriteCommentValue(" The analytics log (kept only with the player's consent) is rotated at this size in bytes. ");
                w.WriteNumber(nameof(AnalyticsLogMaxBytes), config.AnalyticsLogMaxBytes);
                w.WriteEndObject();
                w.Flush();
                stream.Write("\n"u8);
                // On disk before it replaces the old file, so a crash leaves one whole file or the other.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            Debug.LogWarning("Could not write the settings file " + path + " (" + e.Message + ")");
            try { File.Delete(temp); } catch { /* nothing more to do */ }
            return false;
        }
    }

    /// <summary>Describes the settings without the secrets.</summary>
    public override string ToString() =>
        "GameConfig(scramble key " + (SaveScrambleKey == DefaultSaveScrambleKey ? "default" : "custom")
        + ", developer password " + (string.IsNullOrEmpty(DeveloperPassword) ? "none" : "set")
        + ", cross-promotion server " + (string.IsNullOrEmpty(CrossPromotionServerUrl) ? "none" : CrossPromotionServerUrl) + ")";
}
