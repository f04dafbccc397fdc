namespace SkyPatrol.Engine.Platform;

using SkyPatrol.Engine.Core;

/// <summary>
/// One game process per data folder: the first copy holds an exclusive lock on <see cref="FileName"/> in the
/// folder for as long as it runs (the system drops it when the process ends, even on a crash). A second copy
/// that finds it held runs read-only: it shows the saves but never writes them.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "skypatrol.lock";

    FileStream _stream;

    /// <summary>The lock file.</summary>
    public string FilePath { get; }
    /// <summary>True when this process holds the folder.</summary>
    public bool IsHeld => _stream != null;
    /// <summary>Why the lock is not held: another copy has it, or the folder does not allow a lock file.</summary>
    public string Problem { get; }
    /// <summary>True when another process holds the folder.</summary>
    public bool HeldByAnotherCopy { get; }

    DataFolderLock(string path, FileStream stream, string problem, bool other)
    {
        FilePath = path;
        _stream = stream;
        Problem = problem;
        HeldByAnotherCopy = other;
    }

    /// <summary>Tries to take the lock of <paramref name="dataDir"/>. Never throws.</summary>
    public static DataFolderLock Acquire(string dataDir)
    {
        string path = Path.Combine(Path.GetFullPath(dataDir), FileName);
        var kind = FileKind.Of(path);
        if (kind is not (PathKind.Missing or PathKind.RegularFile))
            return new DataFolderLock(path, null, path + " is not a regular file", false);
        FileStream fs = null;
        try
        {
            // FileShare.None takes an exclusive advisory lock (flock) on Unix and a share lock on Windows.
            fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e)
        {
            // Either another copy holds it or the folder refuses new files (read-only): tell them apart.
            bool other = File.Exists(path) && IsLockedByOther(path);
            return new DataFolderLock(path, null, other ? "another copy of the game is using " + dataDir : e.Message, other);
        }
        catch (UnauthorizedAccessException e)
        {
            return new DataFolderLock(path, null, e.Message, false);
        }
        try
        {
            fs.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n");
            fs.Write(pid);
            fs.Flush();
        }
        catch (Exception) { /* the pid is only for people looking at the folder */ }
        return new DataFolderLock(path, fs, null, false);
    }

    static bool IsLockedByOther(string path)
    {
        try
        {
            using var probe = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return false;   // a shared open works: nobody holds the folder, the refusal came from the file system
        }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return false; }
    }

    public void Dispose()
    {
        var s = _stream;
        _stream = null;
        try { s?.Dispose(); } catch (Exception) { }
    }
}
