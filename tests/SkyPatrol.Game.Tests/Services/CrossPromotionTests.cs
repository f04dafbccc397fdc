/*
 * Tests IAS_Manager, which picks the adverts for the player's other-game banners, from parsing the
 * server's list to caching the images. The rotation tests put hand-made slots straight into
 * advertData and ask GetSlotChar for a letter, with no server involved. The parsing tests call
 * static helpers and need no rig. The last two tests go the whole way through Run: two rigs in
 * turn share one preference store and one cache folder, so the second starts from what the first
 * saved.
 */
using SkyPatrol.Game.Core;
using SkyPatrol.Game.Services;
using SkyPatrol.Game.UI;

namespace SkyPatrol.Game.Tests.Services;

public sealed class CrossPromotionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no two cases share this
    /// folder.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "skypatrol-ias-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Most cases never create the folder, and deleting a missing one throws, so the failure is
        // swallowed.
        try { Directory.Delete(_dir, true); } catch { }
    }

    /// <summary>A slot from a pattern: one letter per advert, n normal, s this game, i inactive, x installed.</summary>
    static AdSlotData SlotOf(string pattern, int last = 0)
    {
        var slot = new AdSlotData { slotInt = 1, lastSlotId = last };
        for (int i = 0; i < pattern.Length; i++)
            slot.advert.Add(new AdData
            {
                slotChar = (char)('a' + i), packageName = "com.brisco.game" + i,
                isSelf = pattern[i] == 's', isActive = pattern[i] != 'i', isInstalled = pattern[i] == 'x',
            });
        return slot;
    }

    /// <summary>
    /// Gives the manager one advert file holding the slots. The data is set after AddComponent, so
    /// it replaces whatever the component holds by then. In the calls below, 0 is the index of that
    /// file and 1 is the slotInt set by SlotOf.
    /// </summary>
    static IAS_Manager Manager(ServiceRig rig, params AdSlotData[] slots)
    {
        var m = rig.Managers.AddComponent<IAS_Manager>();
        m.advertData = new List<AdJsonFileData> { new() { slotInts = slots.ToList() } };
        return m;
    }

    /// <summary>
    /// The search starts one past the last index and wraps. In nsin from 0, b is this game and c is
    /// inactive, so d is chosen. In xx, N is 2: b, a and b are skipped, and with three skips behind
    /// it a is shown although installed. In si, four skips (2N) lead back to index 1, so b is
    /// returned even though it is inactive. An empty slot gives the null character.
    /// </summary>
    [Theory]
    [InlineData("nnnn", 0, 0, 'b')]      // the one after the last shown
    [InlineData("nnnn", 3, 0, 'a')]      // wraps round
    [InlineData("nsin", 0, 0, 'd')]      // this game and an inactive one are skipped
    [InlineData("xx", 0, 0, 'a')]        // only installed games: one shows once more than N were skipped
    [InlineData("si", 0, 0, 'b')]        // nothing usable: plain rotation after 2N skips
    [InlineData("nnnn", 0, 2, 'd')]      // the third distinct advert after the last
    [InlineData("", 0, 0, '\0')]
    public void Slot_rotation_and_its_skip_rules(string pattern, int last, int offset, char expected)
    {
        using var rig = new ServiceRig(ads: false, firebase: false);
        var m = Manager(rig, SlotOf(pattern, last));
        Assert.Equal(expected, m.GetSlotChar(0, 1, offset, null));
    }

    [Fact]
    public void Four_back_screen_banners_get_four_different_games()
    {
        using var rig = new ServiceRig(ads: false, firebase: false);
        var m = Manager(rig, SlotOf("nnnsnn"));
        // Each banner passes its own offset. Counting on from index 0 and passing over d, which is
        // this game, offsets 0 to 3 come to b, c, e and f.
        var letters = Enumerable.Range(0, 4).Select(o => m.GetSlotChar(0, 1, o, null)).ToList();
        Assert.Equal(4, letters.Distinct().Count());
        Assert.DoesNotContain('d', letters);
    }

    /// <summary>
    /// A refused list gives null plus a reason, and the reason tells the stages apart: text that
    /// does not parse, a root that is not an object, and slots that are absent, not an array or
    /// empty. Very deep nesting is reported in the same way as text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("not json at all", "IAS JSON data invalid - ")]
    [InlineData("[1, 2]", "IAS temp advert data null!")]
    [InlineData("{}", "IAS temp advert data no slots!")]
    [InlineData("{\"slots\": 5}", "IAS temp advert data no slots!")]
    [InlineData("{\"slots\": []}", "IAS temp advert data no slots!")]
    [InlineData("{\"slots\": [[[[[[[[[[[[[[[[[[[[1]]]]]]]]]]]]]]]]]]]}", "IAS JSON data invalid - ")]
    public void Lists_that_are_not_advert_lists_are_refused(string json, string error)
    {
        Assert.Null(IAS_Manager.ParseList(json, out var why));
        Assert.StartsWith(error, why);
    }

    [Fact]
    public void Fields_of_the_wrong_type_count_as_missing_and_huge_lists_are_cut()
    {
        var list = IAS_Manager.ParseList("{\"slots\":[1, \"x\", {\"slotid\": 5, \"updatetime\": \"soon\", \"active\": \"yes\", \"adurl\": [], \"imgurl\": {}}," +
            "{\"slotid\":\"1a\",\"updatetime\":12,\"active\":true,\"adurl\":\"https://s/details?id=com.brisco.x&hl=en\",\"imgurl\":\"https://s/uploads/adverts/1a.png?v=2\"}]}", out var error);
        Assert.Null(error);
        // The number and the string in the array also become blank entries, so bad items keep
        // their place in the list instead of being dropped.
        Assert.Equal(4, list.Count);
        Assert.All(list.Take(3), e => Assert.True(e.slotid == null && e.adurl == null && e.imgurl == null && e.updatetime == 0 && !e.active));
        Assert.Equal(("1a", 12L, true), (list[3].slotid, list[3].updatetime, list[3].active));
        var huge = "{\"slots\":[" + string.Join(",", Enumerable.Repeat("{\"slotid\":\"1a\"}", 20000)) + "]}";
        Assert.Equal(IAS_Manager.MaxEntriesPerFile, IAS_Manager.ParseList(huge, out _).Count);
    }

    /// <summary>
    /// The package ends at the next &amp; or ?, and a URL without an id gives an empty string, not
    /// null.
    /// </summary>
    [Theory]
    [InlineData("https://play.google.com/store/apps/details?id=com.brisco.game&hl=en", "com.brisco.game")]
    [InlineData("https://store/details?id=com.x.y?ref=1", "com.x.y")]
    [InlineData("https://store/no-id-here", "")]
    public void The_package_is_the_text_after_id(string url, string package) => Assert.Equal(package, IAS_Manager.PackageFromUrl(url));

    /// <summary>
    /// The query is left out of the extension, and a URL outside uploads/adverts gives an empty
    /// string.
    /// </summary>
    [Theory]
    [InlineData("https://s.example/uploads/adverts/1a.png", ".png")]
    [InlineData("https://s.example/uploads/adverts/1a.jpg?v=3", ".jpg")]
    [InlineData("https://s.example/other/1a.png", "")]
    public void The_image_extension_comes_from_the_adverts_folder(string url, string ext) => Assert.Equal(ext, IAS_Manager.ExtensionFromUrl(url));

    [Fact]
    public void Impression_labels_cut_the_package_before_the_place()
    {
        using var rig = new ServiceRig(ads: false);
        var m = Manager(rig, SlotOf("n"));
        rig.Until(() => rig.Firebase.isInitialised);
        // The label is this game's bundle id, the place and the advertised package. The id is cut
        // to 27 characters and the package to 40, so the place between them survives: 27 + 7 + 40
        // is at most 74 for (main)=. The flag picks main when false and backscreen when true.
        m.OnImpression(new string('p', 60), false);
        m.OnClick("com.brisco.game", true);
        var log = rig.Firebase.analyticsManager.EventLog;
        Assert.Contains(("ias_impression", (m.bundleId.Length > 27 ? m.bundleId[..27] : m.bundleId) + "(main)=" + new string('p', 40)), log);
        Assert.Contains(log, e => e.category == "ias_click" && e.value.EndsWith("(backscreen)=com.brisco.game"));
    }

    [Fact]
    public void With_adverts_switched_off_a_banner_hides_unless_it_shows_always()
    {
        using var rig = new ServiceRig();
        // Switched off before the banners exist, so both meet the setting from their first frame.
        rig.Ads.enableAdMob = false;
        Manager(rig, SlotOf("n"));
        var plain = NewBanner<IAS_Handler>(rig, false);
        var always = NewBanner<IAS_Handler>(rig, true);
        rig.Frames(2);
        Assert.False(plain.GameObject.ActiveSelf);
        Assert.True(always.GameObject.ActiveSelf);
    }

    static T NewBanner<T>(ServiceRig rig, bool showAlways) where T : IAS_BannerBase, new()
    {
        var go = new GameObject(rig.World, "Banner");
        // The object stays inactive until the texture and showAlways are set, so nothing that
        // waits for an active object runs with them missing.
        go.SetActive(false);
        var tex = go.AddComponent<UITexture>();
        var b = go.AddComponent<T>();
        b.selfTexture = tex;
        b.showAlways = showAlways;
        go.SetActive(true);
        return b;
    }

    /// <summary>
    /// A string.Format pattern, hence the doubled braces: {0} is the server root and {1} the update
    /// time of 1b alone, which lets a test age one image and not the others. The id 1c/../.. holds
    /// path separators to exercise the cache file name, and 2a advertises this game's own package.
    /// </summary>
    const string ListTemplate = "{{\"slots\":[" +
        "{{\"slotid\":\"1a\",\"updatetime\":100,\"active\":true,\"adurl\":\"https://store/details?id=com.brisco.one\",\"imgurl\":\"{0}/uploads/adverts/1a.png\"}}," +
        "{{\"slotid\":\"1b\",\"updatetime\":{1},\"active\":true,\"adurl\":\"https://store/details?id=com.brisco.two\",\"imgurl\":\"{0}/uploads/adverts/1b.png\"}}," +
        "{{\"slotid\":\"1c/../..\",\"updatetime\":100,\"active\":true,\"adurl\":\"https://store/details?id=com.brisco.three\",\"imgurl\":\"{0}/uploads/adverts/1c.png\"}}," +
        "{{\"slotid\":\"2a\",\"updatetime\":100,\"active\":true,\"adurl\":\"https://store/details?id=com.brisco.skypatrol\",\"imgurl\":\"{0}/uploads/adverts/2a.png\"}}]}}";

    (ServiceRig rig, IAS_Manager m) Run(InMemoryPreferenceStore prefs, string server)
    {
        var rig = new ServiceRig(prefs, ads: false, before: r =>
        {
            r.World.SetService(new GameConfig { CrossPromotionServerUrl = server });
            r.World.SetService(new HttpDownloader(r.World.Dispatcher, Path.Combine(_dir, "cache")));
        });
        var m = rig.Managers.AddComponent<IAS_Manager>();
        return (rig, m);
    }

    [Fact]
    public void Lists_are_merged_with_the_cache_images_cached_in_the_folder_and_a_newer_image_is_fetched_again()
    {
        var prefs = new InMemoryPreferenceStore();
        using var server = new LocalHttpServer(200);
        foreach (var n in new[] { "1a", "1b", "1c", "2a" }) server.Serve("/uploads/adverts/" + n + ".png", TestImages.Png(30, 11), "image/png");
        server.Serve("/ad/1.json", string.Format(ListTemplate, server.Root, 100));

        var (rig, m) = Run(prefs, server.Root);
        using (rig)
        {
            rig.Until(() => m.IsDownloaded);
            m.RefreshBackscreenBanners(0, 1, false, null);
            rig.Until(() => m.IsAdReady(0, 1, 0) && m.IsAdReady(0, 1, 1) && m.IsAdReady(0, 1, 2));
            // The four entries fall into two slots by the number in their ids: three adverts in
            // slot 1 and one in slot 2.
            Assert.Equal(2, m.advertData[0].slotInts.Count);
            Assert.True(m.advertData[0].slotInts[1].advert[0].isSelf);
            m.SaveIASData(true);
        }
        // Every cache file stays in the cache folder, whatever the server called it.
        var files = Directory.GetFiles(Path.Combine(_dir, "cache")).Select(Path.GetFileName).OrderBy(f => f).ToList();
        // Each slash in the id becomes an underscore, so 1c/../.. with .png gives 1c_.._...png.
        // There is no file for 2a, which is this game itself.
        Assert.Equal(new[] { "IAS_1a.png", "IAS_1b.png", "IAS_1c_.._...png" }, files);
        Assert.Empty(Directory.GetFiles(_dir));
        Assert.True(prefs.HasKey(IAS_Manager.CacheKey));
        // Request counts are taken between the runs, so the checks at the end measure the second
        // run alone.
        int b1 = server.Count("/uploads/adverts/1b.png"), a1 = server.Count("/uploads/adverts/1a.png");

        // Next run: 1b has a newer image, 1a has not.
        server.Serve("/ad/1.json", string.Format(ListTemplate, server.Root, 200));
        var (rig2, m2) = Run(prefs, server.Root);
        using (rig2)
        {
            rig2.Until(() => m2.IsDownloaded);
            rig2.Until(() => m2.IsAdReady(0, 1, 0) && m2.IsAdReady(0, 1, 1) && m2.IsAdReady(0, 1, 2));
        }
        // 1a kept update time 100 and comes from the cache, while 1b went from 100 to 200 and is
        // requested exactly once more.
        Assert.Equal(a1, server.Count("/uploads/adverts/1a.png"));
        Assert.Equal(b1 + 1, server.Count("/uploads/adverts/1b.png"));
    }

    [Fact]
    public void No_server_means_no_download_and_a_broken_cache_is_dropped()
    {
        var prefs = new InMemoryPreferenceStore();
        var (rig, m) = Run(prefs, "");
        using (rig)
        {
            rig.Frames(20);
            Assert.Empty(m.jsonUrls);
            Assert.False(m.IsDownloaded);
            Assert.False(m.IsAdReady(0, 1, 0));
        }
        // The stored lists are expected in base64, so this text fails to decode. The manager has
        // to log it and remove the key, so the bad text does not stay for the next run.
        prefs.SetString(IAS_Manager.CacheKey, "this is not base64!");
        var (rig2, m2) = Run(prefs, "https://127.0.0.1:9/");
        using (rig2)
        {
            rig2.Frames(20);
            Assert.False(prefs.HasKey(IAS_Manager.CacheKey));
            Assert.Contains(rig2.Log, l => l.StartsWith("IAS data corrupt - "));
        }
    }
}
