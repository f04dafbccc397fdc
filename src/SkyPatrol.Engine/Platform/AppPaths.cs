namespace SkyPatrol.Engine.Platform;

/// <summary>
/// Where saves, settings and logs live: $XDG_DATA_HOME/skypatrol, else ~/.local/share/skypatrol.
/// The shell's --data-dir replaces it for the whole process.
/// </summary>
public static class AppPaths
{
    public const string FolderName = "skypatrol";
    public const string LogFileName = "skypatrol.log";

    static readonly object Gate = new();
    static string _dataDir;

    /// <summary>The data directory (absolute). Not created until <see cref="EnsureDataDir"/>.</summary>
    public static string DataDir
    {
        get
        {
            lock (Gate)
                return _dataDir ??= ResolveDefault(Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
                    Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        }
    }

    /// <summary>True when the directory came from <see cref="SetDataDir"/> rather than the environment.</summary>
    public static bool IsOverridden { get; private set; }

    public static string LogFile => Path.Combine(DataDir, LogFileName);

    /// <summary>Uses <paramref name="dir"/> (made absolute) as the data directory from now on.</summary>
    public static void SetDataDir(string dir)
    {
        if (string.IsNullOrWhiteSpace(dir)) throw new ArgumentException("The data directory must not be empty", nameof(dir));
        lock (Gate)
        {
            _dataDir = Path.GetFullPath(dir);
            IsOverridden = true;
        }
    }

    /// <summary>
    /// True when another copy of the game holds the data folder (see <see cref="DataFolderLock"/>): this copy
    /// reads what is there and writes nothing into the folder — no saves, no settings, no log.
    /// </summary>
    public static bool IsReadOnlySession { get; set; }

    /// <summary>Forgets any override (tests).</summary>
    public static void Reset()
    {
        lock (Gate) { _dataDir = null; IsOverridden = false; IsReadOnlySession = false; }
    }

    /// <summary>
    /// The default location from the environment. A relative XDG_DATA_HOME is ignored, as the
    /// XDG rules say; without a home directory the working directory is used.
    /// </summary>
    public static string ResolveDefault(string xdgDataHome, string home)
    {
        if (!string.IsNullOrWhiteSpace(xdgDataHome) && Path.IsPathRooted(xdgDataHome))
            return Path.Combine(Path.GetFullPath(xdgDataHome), FolderName);
        if (string.IsNullOrWhiteSpace(home)) home = Directory.GetCurrentDirectory();
        return Path.Combine(Path.GetFullPath(home), ".local", "share", FolderName);
    }

    /// <summary>Creates the data directory if needed and returns it.</summary>
    public static string EnsureDataDir()
    {
        string d = DataDir;
        Directory.CreateDirectory(d);
        return d;
    }
}
