/*
 * Fetches the advert lists and their pictures and keeps a copy of the advert data in the
 * preferences. DownloadJson reads the lists in turn, folds their entries into a new set through
 * Merge, and replaces advertData only when all of them succeeded; it then asks for a banner
 * refresh where pictures may be out of date. DownloadImages fills advertTextures from disk or
 * network and raises OnIASImageDownloaded. Both are sequences spread over frames and can overlap,
 * so picture state is carried from old advert objects to new ones. SaveIASData and LoadIASData
 * write and read the copy that lets a later run start with known adverts.
 */
using SkyPatrol.Game.Core;
using System.Collections;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace SkyPatrol.Game.Services;

/// <summary>The cached advert data could not be read back.</summary>
public sealed class IASCacheException : Exception
{
    public IASCacheException(string message, Exception inner) : base(message, inner) { }
}

public sealed partial class IAS_Manager
{
    /// <summary>One entry of a server list, as read: every field checked for its type.</summary>
    public readonly record struct JsonSlotEntry(string slotid, long updatetime, bool active, string adurl, string imgurl);

    /// <summary>
    /// The reader tolerates comments and trailing commas in a list, while text nested deeper than
    /// 16 levels fails as invalid JSON.
    /// </summary>
    static readonly JsonDocumentOptions ReadOptions = new() { MaxDepth = 16, CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Reads a server list: an object whose "slots" is an array of objects. A field of the wrong type counts as
    /// absent (texts) or as its default (numbers and flags); at most <see cref="MaxEntriesPerFile"/> entries are taken.
    /// Returns null with <paramref name="error"/> set when the text is not such a list.
    /// </summary>
    public static List<JsonSlotEntry> ParseList(string text, out string error)
    {
        error = null;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, ReadOptions); }
        catch (JsonException e) { error = "IAS JSON data invalid - " + e.Message; return null; }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { error = "IAS temp advert data null!"; return null; }
            // An empty array counts as an error too, so a list that is returned holds at least one
            // entry.
            if (!doc.RootElement.TryGetProperty("slots", out var slots) || slots.ValueKind != JsonValueKind.Array || slots.GetArrayLength() == 0)
            {
                error = "IAS temp advert data no slots!";
                return null;
            }
            var list = new List<JsonSlotEntry>();
            foreach (var e in slots.EnumerateArray())
            {
                if (list.Count >= MaxEntriesPerFile) break;
                // An element that is not an object still takes a place and counts towards the cap.
                // Its slotid is null, so Merge skips it without ending the download.
                if (e.ValueKind != JsonValueKind.Object) { list.Add(default); continue; }
                list.Add(new JsonSlotEntry(Text(e, "slotid"), Long(e, "updatetime"), Flag(e, "active"), Text(e, "adurl"), Text(e, "imgurl")));
            }
            return list;
        }
    }

    /// <summary>
    /// Null stands for absent, for a value that is not a string, for one longer than MaxUrlLength,
    /// and for a string whose escapes do not form valid text, which GetString reports with
    /// InvalidOperationException.
    /// </summary>
    static string Text(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String) return null;
        try
        {
            var s = v.GetString();
            return s != null && s.Length <= MaxUrlLength ? s : null;
        }
        catch (InvalidOperationException) { return null; }
    }

    /// <summary>
    /// A fraction such as 1.5, or a number too large for 64 bits, gives 0 just as an absent field
    /// does.
    /// </summary>
    static long Long(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var n) ? n : 0;

    /// <summary>
    /// Only the JSON literal true counts; the text "true" or the number 1 reads as false.
    /// </summary>
    static bool Flag(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.True;

    /// <summary>
    /// Gives an empty string for null input, for no match and for a pattern that runs out of time,
    /// so callers need no null check.
    /// </summary>
    static string Match(Regex r, string input)
    {
        try
        {
            var m = r.Match(input ?? "");
            return m.Success ? m.Value : "";
        }
        catch (RegexMatchTimeoutException) { return ""; }
    }

    /// <summary>The package identifier in a store link: the text after "id=" up to "&amp;" or "?".</summary>
    public static string PackageFromUrl(string adUrl) => Match(PackageRegex, adUrl);

    /// <summary>The image's file extension, taken from the part of its address under "/uploads/adverts/".</summary>
    public static string ExtensionFromUrl(string imgUrl) => Match(ExtensionRegex, imgUrl);

    // ---------------- the lists ----------------

    IEnumerator DownloadJson(bool cacheLoaded)
    {
        // The new set is built apart from advertData, so banners go on reading the old adverts
        // during the many frames this takes.
        var fresh = new List<AdJsonFileData>();
        var imageRefresh = new HashSet<int>();
        // A run that ended early may have left pairs behind, and they point at objects of its
        // abandoned set.
        _carried.Clear();
        for (int file = 0; file < jsonUrls.Length; file++)
        {
            // Without a cache there are no earlier pictures to rely on, so each list is marked for
            // a refresh whatever its update times say.
            if (!cacheLoaded) imageRefresh.Add(file);
            var req = Downloader.GetText(HttpDownloader.UpgradeToHttps(jsonUrls[file]));
            while (!req.IsDone) yield return null;
            string failure = null;
            List<JsonSlotEntry> entries = null;
            if (!req.Succeeded) failure = "IAS JSON download error - " + req.Error;
            else if (req.Text.Contains("There was an error", StringComparison.Ordinal)) failure = "IAS JSON download error! Serverside system error!";
            else if (req.Text.Trim().Length == 0) failure = "IAS JSON download error! Empty JSON!";
            else entries = ParseList(req.Text, out failure);
            // One failed list ends the whole run: advertData stays as it was, even if earlier
            // lists were read well.
            if (failure != null)
            {
                Debug.LogWarning(failure);
                FirebaseAnalyticsManager.LogError(failure);
                yield break;
            }

            while (fresh.Count <= file) fresh.Add(new AdJsonFileData());
            var data = fresh[file];
            bool shuffle = false;
            foreach (var entry in entries)
            {
                var outcome = Merge(file, data, entry, ref shuffle, imageRefresh);
                if (outcome.fatal != null)
                {
                    Debug.LogWarning(outcome.fatal);
                    FirebaseAnalyticsManager.LogError(outcome.fatal);
                    yield break;
                }
                // A frame passes after each accepted entry to spread the work. Picture downloads
                // can finish in these gaps, which is why _carried is gone through again at the
                // end.
                if (outcome.accepted) yield return null;
            }
            if (shuffle)
            {
                // A list with no earlier data keeps the lastSlotId values it has. Otherwise the
                // slots that have a counterpart by position get a new one, and a slot with a
                // single advert gets 0 without drawing a number.
                var old = file < advertData.Count ? advertData[file].slotInts : null;
                for (int i = 0; i < data.slotInts.Count && old != null && i < old.Count; i++)
                {
                    int n = data.slotInts[i].advert.Count;
                    // Downloads land at moments of real time: the game's own random numbers would shift by them.
                    data.slotInts[i].lastSlotId = n - 1 > 0 ? World.CosmeticRandom.Range(0, n - 1) : 0;
                }
            }
        }

        // Images that finished loading while the lists were read: their state comes across as it is now.
        foreach (var (now, old) in _carried) CarryImageState(now, old);
        _carried.Clear();
        // Copy makes new objects once more, so a picture download still under way holds an advert
        // that is no longer in the live data; Live and Loaded bridge that. The state must be
        // carried over before this line, or the copy would miss it.
        advertData = Copy(fresh);
        IsDownloaded = true;
        // Slots are passed by number starting at 1: a list with three slots asks for 1, 2 and 3.
        foreach (int file in imageRefresh)
            if (file < advertData.Count)
                for (int slot = 1; slot <= advertData[file].slotInts.Count; slot++) RefreshBanners(file, slot, false, null);
        SaveIASData(false);
    }

    /// <summary>Folds one server entry into the new data; a fatal text ends the whole download.</summary>
    (bool accepted, string fatal) Merge(int file, AdJsonFileData data, JsonSlotEntry e, ref bool shuffle, HashSet<int> imageRefresh)
    {
        // A missing slotid drops only this entry, while one that cannot be parsed is fatal. Digits
        // and lowercase letters are gathered from anywhere in the text: "12a" gives slot 12,
        // advert 'a', and "3ab" is fatal because it has two letters.
        if (e.slotid == null) { Missing("slotid"); return (false, null); }
        string digits = new(e.slotid.Where(char.IsAsciiDigit).ToArray());
        // Six digits at most keep the number well inside the range of an int.
        if (digits.Length == 0 || digits.Length > 6 || !int.TryParse(digits, out int slotInt))
            return (false, "IAS failed to parse slot int from '" + Printable(e.slotid) + "'");
        string letters = new(e.slotid.Where(c => c is >= 'a' and <= 'z').ToArray());
        if (letters.Length != 1) return (false, "IAS failed to parse slot char from '" + Printable(e.slotid) + "'");
        char slotChar = letters[0];

        var slot = data.slotInts.Find(s => s.slotInt == slotInt);
        if (slot == null)
        {
            // The cap stops new slots only; entries for a slot already in the list are still
            // folded in.
            if (data.slotInts.Count >= MaxSlotsPerFile)
            {
                if (advancedLogging) Debug.Log("IAS: more than " + MaxSlotsPerFile + " slots in list " + file + "; slot " + slotInt + " skipped");
                return (false, null);
            }
            slot = new AdSlotData { slotInt = slotInt };
            data.slotInts.Add(slot);
        }
        // A repeated number and letter finds the same advert again, so the later entry overwrites
        // the fields it supplies.
        var ad = slot.advert.Find(a => a.slotChar == slotChar);
        if (ad == null)
        {
            ad = new AdData { slotChar = slotChar };
            slot.advert.Add(ad);
        }
        // Old data is looked up by position, not by number or letter: the second advert of the
        // third slot is compared with the one at that same place in advertData.
        int slotPos = data.slotInts.IndexOf(slot), adPos = slot.advert.IndexOf(ad);
        var oldFile = file < advertData.Count ? advertData[file] : null;
        var oldSlot = oldFile != null && slotPos < oldFile.slotInts.Count ? oldFile.slotInts[slotPos] : null;
        // A slot without a counterpart asks for new lastSlotId values once the list is read; the
        // others keep their place in the rotation.
        if (oldSlot == null) shuffle = true;
        else slot.lastSlotId = oldSlot.lastSlotId;

        // The entry still counts as accepted: the advert stays in its slot, so later positions do
        // not move, but the fields below are left unset.
        if (e.adurl == null) { Missing("adurl"); return (true, null); }
        ad.packageName = PackageFromUrl(e.adurl);
        // The length check matters because each string contains the empty one, so an empty
        // bundleId would mark all adverts as the game's own. The test is for a part of the name,
        // so a longer package name that includes bundleId matches too.
        ad.isSelf = bundleId.Length > 0 && ad.packageName.Contains(bundleId, StringComparison.Ordinal);
        ad.isActive = e.active;
        ad.isInstalled = IsPackageInstalled(ad.packageName);
        ad.adUrl = e.adurl;
        if (e.imgurl == null) { Missing("imgurl"); return (true, null); }
        ad.imgUrl = e.imgurl;
        // This name also identifies the picture's copy on disk, with "IAS_" in front.
        ad.fileName = e.slotid + ExtensionFromUrl(e.imgurl);

        var oldAd = oldSlot != null && adPos < oldSlot.advert.Count ? oldSlot.advert[adPos] : null;
        // With an old time of 100, a new time of 120 asks for a fresh picture, while 100 again
        // keeps the one already loaded or cached. An old time of 0 means no usable time was
        // recorded, so it refreshes too.
        if (oldAd == null || oldAd.newUpdateTime == 0 || oldAd.newUpdateTime < e.updatetime) imageRefresh.Add(file);
        else
        {
            CarryImageState(ad, oldAd);
            _carried.Add((ad, oldAd));
        }
        ad.newUpdateTime = e.updatetime;
        return (true, null);
    }

    /// <summary>
    /// Pairs of new and old adverts whose picture is unchanged. Merge fills it and DownloadJson
    /// copies the state a second time just before the swap, to catch pictures that arrived after
    /// the first copy.
    /// </summary>
    readonly List<(AdData now, AdData old)> _carried = new();

    /// <summary>
    /// Copies only what concerns the picture. newUpdateTime is left out because it belongs to the
    /// list the new advert came from.
    /// </summary>
    static void CarryImageState(AdData to, AdData from)
    {
        to.adTextureId = from.adTextureId;
        to.isTextureReady = from.isTextureReady;
        to.lastUpdated = from.lastUpdated;
        to.isTextureFileCached = from.isTextureFileCached;
        to.isDownloading = from.isDownloading;
    }

    void Missing(string what)
    {
        if (advancedLogging) Debug.Log("Missing slot parameter! " + what);
    }

    /// <summary>
    /// Makes server text fit for a log line: at most 60 characters, with line breaks and other
    /// control characters shown as '?'.
    /// </summary>
    static string Printable(string s)
    {
        var t = s.Length > 60 ? s[..60] : s;
        return new string(t.Select(c => char.IsControl(c) ? '?' : c).ToArray());
    }

    /// <summary>A deep copy with the image and store addresses moved to https.</summary>
    static List<AdJsonFileData> Copy(List<AdJsonFileData> from) => from.Select(f => new AdJsonFileData
    {
        slotInts = f.slotInts.Select(s => new AdSlotData
        {
            slotInt = s.slotInt,
            lastSlotId = s.lastSlotId,
            advert = s.advert.Select(a => new AdData
            {
                slotChar = a.slotChar, fileName = a.fileName, isTextureFileCached = a.isTextureFileCached, isTextureReady = a.isTextureReady,
                isInstalled = a.isInstalled, isSelf = a.isSelf, isActive = a.isActive, isDownloading = a.isDownloading,
                lastUpdated = a.lastUpdated, newUpdateTime = a.newUpdateTime, imgUrl = HttpDownloader.UpgradeToHttps(a.imgUrl),
                adUrl = HttpDownloader.UpgradeToHttps(a.adUrl), packageName = a.packageName, adTextureId = a.adTextureId,
            }).ToList(),
        }).ToList(),
    }).ToList();

    // ---------------- the images ----------------

    int MaxOffset(int slot)
    {
        // A slot with no entry gives 0, so only its first advert is preloaded.
        foreach (var o in maxOffsetAds) if (o.slotid == slot) return o.maxPreloadedAdOffset;
        return 0;
    }

    /// <summary>
    /// The advert as the live data holds it now: a list download that finished meanwhile replaced the objects, and
    /// an image that arrives must reach the advert the banners read.
    /// </summary>
    AdData Live(int jsonFileId, int wantedSlotInt, AdData ad)
    {
        // Matches by letter within the slot. If the slot or letter has gone from the new data, the
        // caller's own object comes back, and the result is never null for a non-null advert.
        var slot = Slot(jsonFileId, wantedSlotInt);
        if (slot == null) return ad;
        foreach (var a in slot.advert) if (a.slotChar == ad.slotChar) return a;
        return ad;
    }

    /// <summary>
    /// Records a finished picture on the advert the download began with and, when it is still the
    /// right version, on the one now in advertData.
    /// </summary>
    void Loaded(int jsonFileId, int wantedSlotInt, AdData ad, int textureId, bool cached)
    {
        // For example, a picture fetched for time 100 is not given to a live advert whose list now
        // says 120; that one keeps its own state.
        var live = Live(jsonFileId, wantedSlotInt, ad);
        // A newer list may hold a newer image for this advert: then the one just loaded is not it.
        bool current = ReferenceEquals(live, ad) || live.newUpdateTime <= ad.lastUpdated;
        foreach (var a in current ? new[] { ad, live } : new[] { ad })
        {
            a.adTextureId = textureId;
            a.isTextureReady = true;
            a.isDownloading = false;
            // The flag is only ever raised here, so a failed write to disk does not clear an
            // earlier success.
            a.isTextureFileCached |= cached;
            if (!ReferenceEquals(a, ad)) a.lastUpdated = ad.lastUpdated;
        }
    }

    /// <summary>
    /// Preloads the pictures of one slot, from offset 0 up to the slot's maximum, one after
    /// another. Several of these can run at once, sharing advertTextures and the isDownloading
    /// flags.
    /// </summary>
    IEnumerator DownloadImages(int jsonFileId, int wantedSlotInt)
    {
        yield return null;
        var slot = Slot(jsonFileId, wantedSlotInt);
        if (slot == null) yield break;
        int max = MaxOffset(wantedSlotInt);
        for (int i = 0; i <= max && i < slot.advert.Count; i++)
        {
            var ad = GetAdData(jsonFileId, wantedSlotInt, i);
            // Another sequence is already fetching this picture and will announce it.
            if (ad == null || ad.isDownloading) { yield return null; continue; }
            // The event is raised even though nothing is loaded, so that a banner waiting for a
            // picture that is already there gets its chance to show it.
            if ((ad.isTextureReady && ad.lastUpdated >= ad.newUpdateTime) || ad.isSelf || !ad.isActive)
            {
                OnIASImageDownloaded?.Invoke();
                yield return null;
                continue;
            }
            // Notes which version is being fetched, since newUpdateTime can move on in a newer
            // list; Loaded compares against this value. Both fields are set before the yield, so a
            // second sequence running in that frame sees the advert as taken.
            ad.lastUpdated = ad.newUpdateTime;
            ad.isDownloading = true;
            yield return null;
            string cacheName = "IAS_" + ad.fileName;
            if (!ad.isTextureFileCached)
            {
                var req = Downloader.GetImage(ad.imgUrl);
                while (!req.IsDone) yield return null;
                if (!req.Succeeded)
                {
                    Debug.LogWarning("IAS image download error - " + req.Error);
                    yield break;
                }
                yield return null;
                // Another slot's download may add its image meanwhile: keep this one's index now.
                int textureId = advertTextures.Count;
                advertTextures.Add(req.Image);
                string writeError = null;
                bool written = false;
                // The callback sets writeError before written, because the loop below goes on as
                // soon as written is true.
                Downloader.SaveToCache(cacheName, req.Bytes, e => { writeError = e; written = true; });
                while (!written) yield return null;
                if (writeError != null)
                {
                    // The picture is here and can show; only the copy on disk is missing.
                    Debug.LogWarning("IAS failed to create cache file - " + writeError);
                    Loaded(jsonFileId, wantedSlotInt, ad, textureId, false);
                    OnIASImageDownloaded?.Invoke();
                    yield break;
                }
                // The save comes after Loaded so that the scheduled write includes the raised
                // isTextureFileCached flag.
                Loaded(jsonFileId, wantedSlotInt, ad, textureId, true);
                SaveIASData(false);
            }
            else
            {
                var req = Downloader.LoadCachedImage(cacheName);
                while (!req.IsDone) yield return null;
                // The copy on disk has gone, so the flag is cleared and the slot starts over, this
                // time taking the network path. isDownloading must be cleared first, or the new
                // sequence would pass this advert by. Adverts already loaded are only announced
                // again.
                if (req.Error == "missing")
                {
                    Debug.LogWarning("IAS saved cached image missing!");
                    ad.isTextureFileCached = false;
                    ad.isDownloading = false;
                    SaveIASData(false);
                    yield return null;
                    StartSequence(DownloadImages(jsonFileId, wantedSlotInt));
                    yield break;
                }
                // The file exists but gave no picture. With the flag cleared and saved, a run that
                // starts from the saved data downloads it again instead of reading the same file.
                if (!req.Succeeded)
                {
                    Debug.LogWarning("IAS failed to load cached file - " + req.Error);
                    ad.isTextureFileCached = false;
                    SaveIASData(false);
                    yield break;
                }
                // No frame passes between adding the picture and taking its index, so the last
                // position is certainly this one.
                advertTextures.Add(req.Image);
                Loaded(jsonFileId, wantedSlotInt, ad, advertTextures.Count - 1, true);
            }
            OnIASImageDownloaded?.Invoke();
            yield return null;
        }
    }

    // ---------------- the cache ----------------

    sealed class CacheFile
    {
        public List<AdJsonFileData> files { get; set; } = new();
    }

    /// <summary>
    /// Writing and reading share these options, so what is saved can be read back. The saved data
    /// nests seven levels deep, from the outer object down to a single advert, well within 16.
    /// </summary>
    static readonly JsonSerializerOptions CacheJson = new() { IncludeFields = true, MaxDepth = 16 };

    /// <summary>Forced: writes the cache now (and cancels a scheduled write). Otherwise schedules one in 200 frames.</summary>
    public void SaveIASData(bool forceSave)
    {
        // Each further call sets the count back to 200, so a burst of changes ends in one write.
        if (!forceSave) { framesUntilIASSave = 200; return; }
        framesUntilIASSave = -1;
        if (advertData == null) return;
        // The resets below are made on a copy; on advertData itself they would blank the banners
        // now showing.
        var copy = Copy(advertData);
        // A texture id is an index into this run's advertTextures and means nothing in the next,
        // so picture state is cleared. isTextureFileCached stays, which lets the next run load
        // from disk.
        foreach (var f in copy)
            foreach (var s in f.slotInts)
                foreach (var a in s.advert) { a.isTextureReady = false; a.adTextureId = -1; a.isDownloading = false; a.lastUpdated = 0; }
        string text;
        try
        {
            var bytes = JsonSerializer.SerializeToUtf8Bytes(new CacheFile { files = copy }, CacheJson);
            text = Convert.ToBase64String(bytes);
        }
        catch (Exception e) when (e is NotSupportedException or JsonException or InvalidOperationException)
        {
            FirebaseAnalyticsManager.LogError("IAS encode fail - " + e.Message);
            throw;
        }
        PlayerPrefs.SetString(CacheKey, text);
        PlayerPrefs.Save();
    }

    /// <summary>Reads the cached advert data; false when there is none. Throws <see cref="IASCacheException"/> when it cannot be read.</summary>
    public bool LoadIASData()
    {
        string text = PlayerPrefs.GetString(CacheKey, "");
        if (string.IsNullOrEmpty(text)) return false;
        byte[] bytes;
        try { bytes = Convert.FromBase64String(text); }
        catch (FormatException e)
        {
            Debug.LogWarning("IAS data corrupt - " + e.Message);
            FirebaseAnalyticsManager.LogError("IAS data corrupt - " + e.Message);
            throw new IASCacheException("IAS data corrupt", e);
        }
        CacheFile cache;
        try { cache = JsonSerializer.Deserialize<CacheFile>(bytes, CacheJson); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            Debug.LogWarning("IAS decode fail - " + e.Message);
            FirebaseAnalyticsManager.LogError("IAS decode fail - " + e.Message);
            throw new IASCacheException("IAS decode fail", e);
        }
        // The JSON text "null" decodes to no object at all and is treated like an absent cache,
        // not as an error.
        if (cache?.files == null) return false;
        // The cache came from disk: the same caps as a download, and nothing missing.
        var files = cache.files.Where(f => f?.slotInts != null).Take(16).ToList();
        foreach (var f in files)
        {
            f.slotInts = f.slotInts.Where(s => s?.advert != null).Take(MaxSlotsPerFile).ToList();
            foreach (var s in f.slotInts)
            {
                // Merge keeps one advert per lowercase letter, so 26 is the most a slot can have.
                s.advert = s.advert.Where(a => a != null).Take(26).ToList();
                foreach (var a in s.advert)
                {
                    a.fileName ??= ""; a.imgUrl ??= ""; a.adUrl ??= ""; a.packageName ??= "";
                    // Pictures have to be loaded anew in each run, whatever the stored flags say.
                    a.isTextureReady = false; a.adTextureId = -1; a.isDownloading = false;
                }
            }
        }
        // Assigned only after everything is checked, so an exception above leaves the current
        // adverts in place.
        advertData = files;
        return true;
    }
}
