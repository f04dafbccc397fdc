/*
 * Tests how GameConfig loads its settings from a directory, which faults it repairs, and what
 * reaches the log while it does so. Each test writes a settings file, or leaves it out, calls
 * GameConfig.Load on a temporary directory, and then checks the returned values, the files on disk
 * and the captured log lines. The constructor redirects Debug.ThreadCapture into _log and Dispose
 * puts the earlier capture back, so the tests can search the messages. A shared helper asserts
 * that keys and passwords do not show up in those messages.
 */
using System.Text;
using System.Text.Json;
using SkyPatrol.Game.Core;

namespace SkyPatrol.Game.Tests.Core;

public sealed class GameConfigTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid gives every case its own
    /// directory and no settings file leaks from one to the next.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "skypatrol-config-" + Guid.NewGuid().ToString("N"));
    readonly List<string> _log = new();
    readonly List<string> _previous;

    public GameConfigTests()
    {
        Directory.CreateDirectory(_dir);
        // The earlier capture must be read before it is replaced, or Dispose would have nothing to
        // restore and later log lines would keep going to this list.
        _previous = Debug.ThreadCapture;
        Debug.ThreadCapture = _log;
    }

    public void Dispose()
    {
        Debug.ThreadCapture = _previous;
        // An IOException during clean-up is swallowed so that a leftover directory does not turn a
        // passed test into a failed one.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    string SettingsPath => Path.Combine(_dir, GameConfig.FileName);

    [Fact]
    public void The_defaults_are_a_14_unit_key_and_no_server()
    {
        var d = GameConfig.Default;
        Assert.Equal(14, d.SaveScrambleKey.Length);
        Assert.True(GameConfig.IsUsableScrambleKey(d.SaveScrambleKey));
        Assert.Equal("", d.CrossPromotionServerUrl);
        Assert.Equal("", d.DeveloperPassword);
        Assert.Equal(d.SaveScrambleKey, new GameConfig().SaveScrambleKey);
    }

    [Fact]
    public void A_missing_file_is_written_with_the_defaults_and_reads_back_the_same()
    {
        var first = GameConfig.Load(_dir);
        Assert.True(File.Exists(SettingsPath));
        Assert.Equal(GameConfig.DefaultSaveScrambleKey, first.SaveScrambleKey);
        // The built-in default has an empty password, but a load that creates the file generates
        // one: eight lower-case letters or digits.
        Assert.Matches("^[a-z0-9]{8}$", first.DeveloperPassword);
        Assert.Equal("", first.CrossPromotionServerUrl);
        // The file holds a key and a password, so on Unix just the owner may read and write it.
        // Windows has no such mode bits to check.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SettingsPath));

        var again = GameConfig.Load(_dir);
        Assert.Equal(first.SaveScrambleKey, again.SaveScrambleKey);
        // The password is generated, so equality here shows that the second load took it from the
        // file instead of making another.
        Assert.Equal(first.DeveloperPassword, again.DeveloperPassword);
        AssertNoSecretsLogged(first.SaveScrambleKey, first.DeveloperPassword);
    }

    [Fact]
    public void A_data_dir_that_does_not_exist_yet_is_created()
    {
        // Two levels are missing here, so Load has to create the parent as well as the directory
        // itself.
        string nested = Path.Combine(_dir, "a", "b");
        GameConfig.Load(nested);
        Assert.True(File.Exists(Path.Combine(nested, GameConfig.FileName)));
    }

    [Fact]
    public void A_valid_file_is_read_with_comments_and_any_letter_case()
    {
        // The text bundles several leniencies: a comment line, a member name starting in lower
        // case, an unknown member and a trailing comma. None of them may count as malformed.
        File.WriteAllText(SettingsPath, """
            // my settings
            {
              "saveScrambleKey": "0123456789abcd",
              "DeveloperPassword": "qa7test9",
              "CrossPromotionServerUrl": "https://promo.example.org",
              "Unknown": 5,
            }
            """);
        var c = GameConfig.Load(_dir);
        Assert.Equal("0123456789abcd", c.SaveScrambleKey);
        Assert.Equal("qa7test9", c.DeveloperPassword);
        Assert.Equal("https://promo.example.org", c.CrossPromotionServerUrl);
        Assert.False(File.Exists(SettingsPath + GameConfig.MalformedSuffix));
        AssertNoSecretsLogged("0123456789abcd", "qa7test9");
    }

    /// <summary>
    /// The three keys fail for different reasons. The first has 8 units instead of 14. The second
    /// has 14 (13 letters plus one), but the last is half of a surrogate pair. The third has 14
    /// digits but is a JSON number, not a string.
    /// </summary>
    [Theory]
    [InlineData("{ \"SaveScrambleKey\": \"tooShort\" }")]
    [InlineData("{ \"SaveScrambleKey\": \"abcdefghijklm\\uD83D\" }")]
    [InlineData("{ \"SaveScrambleKey\": 12345678901234 }")]
    public void An_unusable_key_falls_back_to_the_default_without_being_logged(string json)
    {
        File.WriteAllText(SettingsPath, json);
        var c = GameConfig.Load(_dir);
        Assert.Equal(GameConfig.DefaultSaveScrambleKey, c.SaveScrambleKey);
        // The log must name the setting that was rejected, while the rejected value itself stays
        // out of it.
        Assert.Contains(_log, l => l.Contains("SaveScrambleKey"));
        AssertNoSecretsLogged("tooShort", "abcdefghijklm", "12345678901234");
    }

    /// <summary>
    /// Covers a web address without TLS, a file address, and a bare host name that has no scheme at
    /// all.
    /// </summary>
    [Theory]
    [InlineData("http://promo.example.org")]
    [InlineData("file:///etc/passwd")]
    [InlineData("promo.example.org")]
    public void A_server_that_is_not_https_switches_cross_promotion_off(string url)
    {
        File.WriteAllText(SettingsPath, JsonSerializer.Serialize(new { CrossPromotionServerUrl = url }));
        var c = GameConfig.Load(_dir);
        Assert.Equal("", c.CrossPromotionServerUrl);
        Assert.Contains(_log, l => l.Contains("must be an https:// address"));
    }

    [Theory]
    [InlineData("{ \"SaveScrambleKey\": \"secret-secret!\", ")]   // cut short
    [InlineData("[1, 2, 3]")]
    [InlineData("SaveScrambleKey=secret-secret!")]
    [InlineData("")]
    public void A_malformed_file_is_kept_aside_and_replaced_by_the_defaults(string text)
    {
        File.WriteAllText(SettingsPath, text);
        var c = GameConfig.Load(_dir);

        Assert.Equal(GameConfig.DefaultSaveScrambleKey, c.SaveScrambleKey);
        Assert.Equal(text, File.ReadAllText(SettingsPath + GameConfig.MalformedSuffix));
        Assert.Contains(_log, l => l.Contains("is malformed"));
        Assert.Equal(c.DeveloperPassword, GameConfig.Load(_dir).DeveloperPassword);   // the new file is valid
        AssertNoSecretsLogged("secret-secret!");
    }

    [Fact]
    public void Invalid_UTF8_is_malformed()
    {
        // The bytes 0xFF and 0xFE cannot occur in UTF-8, so decoding must fail even though the
        // braces around them look like an object.
        File.WriteAllBytes(SettingsPath, new byte[] { (byte)'{', 0xFF, 0xFE, (byte)'}' });
        var c = GameConfig.Load(_dir);
        Assert.Equal(GameConfig.DefaultSaveScrambleKey, c.SaveScrambleKey);
        Assert.True(File.Exists(SettingsPath + GameConfig.MalformedSuffix));
    }

    [Fact]
    public void The_description_hides_the_secrets()
    {
        var c = new GameConfig { SaveScrambleKey = "0123456789abcd", DeveloperPassword = "qa7test9" };
        string s = c.ToString();
        Assert.DoesNotContain("0123456789abcd", s);
        Assert.DoesNotContain("qa7test9", s);
        Assert.Contains("password set", s);
    }

    [Fact]
    public void A_byte_order_mark_is_not_part_of_the_settings()
    {
        // These three bytes are the UTF-8 byte order mark. They are joined on by hand because
        // File.WriteAllText writes none by default.
        var bom = new byte[] { 0xEF, 0xBB, 0xBF };
        File.WriteAllBytes(SettingsPath, bom.Concat(Encoding.UTF8.GetBytes("{\"SaveScrambleKey\": \"0123456789abcd\", \"DeveloperPassword\": \"qa7test9\"}")).ToArray());
        var c = GameConfig.Load(_dir);
        Assert.Equal("0123456789abcd", c.SaveScrambleKey);
        Assert.Equal("qa7test9", c.DeveloperPassword);             // not replaced by a new one
        Assert.False(File.Exists(SettingsPath + GameConfig.MalformedSuffix));
        Assert.DoesNotContain(_log, l => l.Contains("malformed"));
    }

    [Fact]
    public async Task A_pipe_or_a_folder_in_place_of_the_settings_is_left_alone()
    {
        Directory.CreateDirectory(SettingsPath);
        var c = GameConfig.Load(_dir);
        Assert.Equal(GameConfig.DefaultSaveScrambleKey, c.SaveScrambleKey);
        Assert.True(Directory.Exists(SettingsPath));
        Assert.Contains(_log, l => l.Contains("is not a regular file"));
        if (OperatingSystem.IsWindows()) return;
        // The folder must go first, because mkfifo cannot create a pipe at a path that is already
        // taken.
        Directory.Delete(SettingsPath);
        using (var mk = System.Diagnostics.Process.Start("mkfifo", new[] { SettingsPath })) await mk.WaitForExitAsync();
        var task = Task.Run(() => GameConfig.Load(_dir));        // reading a pipe with no writer would never return
        // WhenAny returns whichever task ends first, so a load that blocks on the pipe fails the
        // test after 30 seconds instead of hanging the run.
        Assert.Same(task, await Task.WhenAny(task, Task.Delay(TimeSpan.FromSeconds(30))));
        Assert.Equal(GameConfig.DefaultSaveScrambleKey, (await task).SaveScrambleKey);
        Assert.Equal(PathKind.Other, FileKind.Of(SettingsPath));
    }

    [Fact]
    public void A_second_copy_of_the_game_writes_no_settings()
    {
        var c = GameConfig.Load(_dir, readOnly: true);
        Assert.Equal(GameConfig.DefaultSaveScrambleKey, c.SaveScrambleKey);
        Assert.False(File.Exists(SettingsPath));
        // The read-only load must also leave a malformed file in place: no replacement and no copy
        // set aside.
        File.WriteAllText(SettingsPath, "{ not json");
        GameConfig.Load(_dir, readOnly: true);
        Assert.Equal("{ not json", File.ReadAllText(SettingsPath));
        Assert.False(File.Exists(SettingsPath + GameConfig.MalformedSuffix));
    }

    void AssertNoSecretsLogged(params string[] secrets)
    {
        foreach (var line in _log)
            foreach (var s in secrets)
                Assert.DoesNotContain(s, line);
    }
}
