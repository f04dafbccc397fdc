using SkyPatrol.Game.Core;
using System.Collections;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace SkyPatrol.Game.Services;

/// <summary>One downloaded advert list: its numbered slots.</summary>
public sealed class AdJsonFileData
{
    public List<AdSlotData> slotInts = new();
}

/// <summary>One numbered slot: its adverts in the order they first appeared, and the one shown last.</summary>
public sealed class AdSlotData
{
    public int slotInt;
    public List<AdData> advert = new();
    public int lastSlotId;
}

/// <summary>One cross-promotion advert.</summary>
public sealed class AdData
{
    public char slotChar;
    public string fileName = "";
    public bool isTextureFileCached;
    public bool isTextureReady;
    public bool isInstalled;
    public bool isSelf;
    public bool isActive;
    public bool isDownloading;
    public long lastUpdated;
    public long newUpdateTime;
    public string imgUrl = "";
    public string adUrl = "";
    public string packageName = "";
    public int adTextureId = -1;
}

/// <summary>How many adverts beyond the next one are made ready for a slot.</summary>
public sealed class AdOffsets
{
    public int slotid;
    public int maxPreloadedAdOffset;
    public AdOffsets() { }
    public AdOffsets(int slot, int offset) { slotid = slot; maxPreloadedAdOffset = offset; }
}

/// <summary>
/// Cross-promotion: downloads the advert lists of the maker's other games from the configured server, merges them
/// with the copy cached in the preferences, downloads and caches the banner images and rotates the adverts of each
/// numbered slot, skipping this game, inactive adverts and games already installed while other choices remain.
/// Server text is read field by field with its types checked; cache file names are reduced to plain names inside
/// the cache folder; downloads, decoding and file access run off the main thread. With no server configured
/// nothing is downloaded and every banner stays hidden.
/// </summary>
public sealed partial class IAS_Manager : Component
{
    public enum Platform { Standard = 0, TV = 1 }

    public const string CacheKey = "IASAdvertData";
    public const string GamesLoggedKey = "IASTotalGamesLogged";
    public const string CacheFolderName = "ias-cache";
    /// <summary>Caps on what one list may hold: a hostile list cannot make the game build huge tables.</summary>
    public const int MaxEntriesPerFile = 512, MaxSlotsPerFile = 64, MaxUrlLength = 2048;

    public static IAS_Manager Instance => World.CurrentOrNull?.Get<IAS_Manager>();

    public string bundleId { get; private set; } = "";
    public string appVersion { get; private set; } = "";
    public int internalScriptVersion = 25;
    public Platform platform = Platform.Standard;
    /// <summary>The advert lists; the index is the JSON file id. Filled from the settings' server address when left empty.</summary>
    public string[] jsonUrls;
    public int slotIdDecimalOffset = 97;
    public readonly List<string> installedApps = new();
    public bool useStorageCache = true;
    public bool advancedLogging;
    public List<AdOffsets> maxOffsetAds = new() { new AdOffsets(1, 3), new AdOffsets(2, 0) };
    public bool logAdImpressions = true;
    public bool logAdClicks = true;
    public List<int> blacklistedSlots = new();
    public int framesUntilIASSave = -1;
    public bool hasQuitForceSaveBeenCalled;
    public List<AdJsonFileData> advertData = new();
    public readonly List<TextureAsset> advertTextures = new();

    public event Action OnIASImageDownloaded;
    public event Action OnForceChangeWanted;
    public event Action OnForceBackscreenChangeWanted;

    HttpDownloader _downloader;
    bool _ownDownloader;
    ApplicationState _app;

    /// <summary>True once the advert lists have been downloaded and merged this run.</summary>
    public bool IsDownloaded { get; private set; }

    // The time-outs only stop a pathological catalogue line from hanging the game: a real link matches in
    // microseconds. They are generous because they count wall-clock time, and a busy machine can pause a thread
    // for a tenth of a second in the middle of a match (the old 100 ms then returned "" for a good link).
    static readonly TimeSpan MatchTimeout = TimeSpan.FromSeconds(2);
    static readonly Regex PackageRegex = new(@"(?<=id=)((?!(&|\?)).)*", RegexOptions.CultureInvariant, MatchTimeout);
    static readonly Regex ExtensionRegex = new(@"(?<=/uploads/adverts/.*)\.[A-z]*[^(\?|"")]", RegexOptions.CultureInvariant, MatchTimeout);

    protected override void Awake()
    {
        if (!World.Publish(this)) { Destroy(this); return; }
        bundleId = Application.Identifier ?? "";
        appVersion = Application.Version ?? "";
        if (jsonUrls == null)
        {
            var server = World.TryService<GameConfig>()?.CrossPromotionServerUrl ?? "";
            jsonUrls = string.IsNullOrWhiteSpace(server) ? Array.Empty<string>() : new[] { server.TrimEnd('/') + "/ad/1.json" };
        }
        if (platform == Platform.TV && jsonUrls.Length > 0) jsonUrls[0] = ServerRoot(jsonUrls[0]) + "/ad/6.json";
        _app = World.TryService<ApplicationState>();
        if (_app != null) _app.QuitRequested += OnQuit;
    }

    static string ServerRoot(string url)
    {
        int i = url.IndexOf("/ad/", StringComparison.Ordinal);
        return i > 0 ? url[..i] : url.TrimEnd('/');
    }

    protected override void Start()
    {
        Debug.Log("IAS Init [" + internalScriptVersion + "] " + bundleId + " (" + appVersion + ") - ImpLog[" + (logAdImpressions ? "PASS" : "FAIL")
            + "] ClkLog[" + (logAdClicks ? "PASS" : "FAIL") + "]");
        World.Dispatcher.Enqueue(MainStart);
    }

    protected override void OnDestroy()
    {
        if (_app != null) _app.QuitRequested -= OnQuit;
        if (_ownDownloader) _downloader?.Dispose();
        World.Unpublish(this);
    }

    void OnQuit()
    {
        if (hasQuitForceSaveBeenCalled) return;
        hasQuitForceSaveBeenCalled = true;
        SaveIASData(true);
    }

    HttpDownloader Downloader
    {
        get
        {
            if (_downloader != null) return _downloader;
            _downloader = World.TryService<HttpDownloader>();
            if (_downloader == null)
            {
                _downloader = new HttpDownloader(World.Dispatcher, Path.Combine(AppPaths.DataDir, CacheFolderName));
                _ownDownloader = true;
            }
            return _downloader;
        }
    }

    void MainStart()
    {
        if (IsDestroyed) return;
        if (jsonUrls.Length == 0)
        {
            if (advancedLogging) Debug.Log("IAS: no cross-promotion server is set; banners stay hidden");
            return;
        }
        UpdateInstalledPackages();
        bool cached;
        try { cached = LoadIASData(); }
        catch (IASCacheException)
        {
            // The cache could not be read: it is dropped so the next run starts clean; this run makes no download.
            PlayerPrefs.DeleteKey(CacheKey);
            PlayerPrefs.Save();
            return;
        }
        StartSequence(DownloadJson(cached));
        if (!cached) return;
        for (int file = 0; file < advertData.Count; file++)
            for (int slot = 1; slot <= advertData[file].slotInts.Count; slot++)
                RefreshBanners(file, slot, false, null);
    }

    protected override void Update()
    {
        if (framesUntilIASSave > 0)
        {
            framesUntilIASSave--;
            if (framesUntilIASSave == 0) SaveIASData(true);
        }
    }

    // ---------------- installed games ----------------

    public void UpdateInstalledPackages()
    {
        installedApps.Clear();
        string a = JarLoader.GetPackageList("com.brisco.") ?? "";
        string b = JarLoader.GetPackageList("com.rudezuzivevu.") ?? "";
        string joined = (a.Length >= 3 ? a : "") + b;
        if (joined.Length == 0) return;
        foreach (var p in SplitList(joined)) installedApps.Add(p.Trim().ToLowerInvariant());
        if (!PlayerPrefs.HasKey(GamesLoggedKey))
        {
            FirebaseAnalyticsManager.SetUserProperty("brisco_games_installed", SplitList(a).Count.ToString());
            FirebaseAnalyticsManager.SetUserProperty("tamblin_games_installed", SplitList(b).Count.ToString());
            PlayerPrefs.SetInt(GamesLoggedKey, 1);
            PlayerPrefs.Save();
        }
    }

    static List<string> SplitList(string list)
    {
        var t = list.Trim();
        if (t.Length == 0) return new List<string>();
        t = t[..^1];
        return t.Split(',', StringSplitOptions.RemoveEmptyEntries).Where(s => s.Trim().Length > 0).ToList();
    }

    public bool IsPackageInstalled(string packageName)
    {
        var p = (packageName ?? "").ToLowerInvariant();
        foreach (var app in installedApps) if (app.Length > 0 && p.Contains(app, StringComparison.Ordinal)) return true;
        return false;
    }

    // ---------------- slots ----------------

    AdSlotData Slot(int jsonFileId, int wantedSlotInt)
    {
        if (jsonFileId < 0 || jsonFileId >= advertData.Count) return null;
        foreach (var s in advertData[jsonFileId].slotInts) if (s.slotInt == wantedSlotInt) return s;
        return null;
    }

    AdData ByLetter(AdSlotData slot, int index)
    {
        char c = (char)(slotIdDecimalOffset + index);
        foreach (var a in slot.advert) if (a.slotChar == c) return a;
        return null;
    }

    /// <summary>The letter of the advert a banner with this offset shows, or character 0 when there is none.</summary>
    public char GetSlotChar(int jsonFileId, int wantedSlotInt, int offset, AdSlotData customData)
    {
        var slot = customData ?? Slot(jsonFileId, wantedSlotInt);
        if (slot == null) return '\0';
        int n = slot.advert.Count;
        int last = slot.lastSlotId;
        int skipped = 0;
        if (customData == null && offset >= 0 && n > 0)
        {
            var picked = new List<string>();
            for (int j = 1; j <= offset + 1; j++)
            {
                bool accepted = false;
                while (!accepted)
                {
                    if (skipped >= 2 * n) goto done;
                    int index = Math.Abs(last + j + skipped) % n;
                    var ad = ByLetter(slot, index);
                    accepted = ad != null && !ad.isSelf && ad.isActive && !picked.Contains(ad.packageName)
                        && (skipped > n || !ad.isInstalled);
                    if (accepted) picked.Add(ad.packageName);
                    else skipped++;
                }
            }
        }
    done:
        if (n == 0) return '\0';
        int pick = Mod(offset + skipped + last + 1, n);
        if (GetUniqueUsableAdCount(jsonFileId, wantedSlotInt) >= offset || pick >= offset - 1) return (char)(slotIdDecimalOffset + pick);
        return '\0';
    }

    static int Mod(int a, int n) => ((a % n) + n) % n;

    /// <summary>Distinct packages among the slot's adverts that are neither this game nor inactive (the slot taken by position).</summary>
    public int GetUniqueUsableAdCount(int jsonFileId, int wantedSlotInt)
    {
        if (jsonFileId < 0 || jsonFileId >= advertData.Count) return 0;
        var slots = advertData[jsonFileId].slotInts;
        int i = wantedSlotInt - 1;
        if (i < 0 || i >= slots.Count) return 0;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var a in slots[i].advert) if (!a.isSelf && a.isActive) seen.Add(a.packageName ?? "");
        return seen.Count;
    }

    public AdData GetAdData(int jsonFileId, int wantedSlotInt, int offset)
    {
        var slot = Slot(jsonFileId, wantedSlotInt);
        if (slot == null) return null;
        char c = GetSlotChar(jsonFileId, wantedSlotInt, offset, null);
        if (c == '\0') return null;
        foreach (var a in slot.advert) if (a.slotChar == c) return a;
        return null;
    }

    public bool IsAdReady(int jsonFileId, int wantedSlotInt, int offset) => GetAdData(jsonFileId, wantedSlotInt, offset)?.isTextureReady ?? false;

    public TextureAsset GetAdTexture(int jsonFileId, int wantedSlotInt, int offset)
    {
        var ad = GetAdData(jsonFileId, wantedSlotInt, offset);
        return ad != null && ad.adTextureId >= 0 && ad.adTextureId < advertTextures.Count ? advertTextures[ad.adTextureId] : null;
    }

    public string GetAdURL(int jsonFileId, int wantedSlotInt, int offset) => GetAdData(jsonFileId, wantedSlotInt, offset)?.adUrl ?? "";
    public string GetAdPackageName(int jsonFileId, int wantedSlotInt, int offset) => GetAdData(jsonFileId, wantedSlotInt, offset)?.packageName ?? "";

    public void RefreshBanners(int jsonFileId, int wantedSlotInt, bool forceChangeActive, AdSlotData customData)
    {
        if (!Advance(jsonFileId, wantedSlotInt, customData)) return;
        if (forceChangeActive) OnForceBackscreenChangeWanted?.Invoke();
    }

    public void RefreshBackscreenBanners(int jsonFileId, int wantedSlotInt, bool forceChangeActive, AdSlotData customData)
    {
        if (!Advance(jsonFileId, wantedSlotInt, customData)) return;
        if (forceChangeActive) OnForceChangeWanted?.Invoke();
    }

    bool Advance(int jsonFileId, int wantedSlotInt, AdSlotData customData)
    {
        var slot = customData ?? Slot(jsonFileId, wantedSlotInt);
        if (slot == null)
        {
            if (advancedLogging) Debug.Log("Refresh failed, blacklisted? Slot " + wantedSlotInt);
            return false;
        }
        IncSlotChar(jsonFileId, wantedSlotInt, customData);
        return true;
    }

    void IncSlotChar(int jsonFileId, int wantedSlotInt, AdSlotData customData)
    {
        if (blacklistedSlots.Contains(wantedSlotInt)) return;
        if (customData == null)
        {
            var slot = Slot(jsonFileId, wantedSlotInt);
            char c = GetSlotChar(jsonFileId, wantedSlotInt, 0, null);
            // With nothing to show the rotation stays where it was.
            if (slot != null && c != '\0') slot.lastSlotId = c - slotIdDecimalOffset;
        }
        StartSequence(DownloadImages(jsonFileId, wantedSlotInt));
    }

    // ---------------- analytics ----------------

    public void OnImpression(string packageName, bool isBackscreen)
    {
        if (logAdImpressions) FirebaseAnalyticsManager.LogEvent("ias_impression", Label(isBackscreen), Cut(packageName, 40));
    }

    public void OnClick(string packageName, bool isBackscreen)
    {
        if (logAdClicks) FirebaseAnalyticsManager.LogEvent("ias_click", Label(isBackscreen), Cut(packageName, 40));
    }

    string Label(bool isBackscreen) => Cut(bundleId, 27) + (isBackscreen ? "(backscreen)" : "(main)");

    static string Cut(string s, int n) => s == null ? "" : s.Length > n ? s[..n] : s;
}
