using System.Runtime.InteropServices;

namespace SkyPatrol.Engine.Core;

/// <summary>What kind of thing a path names. A FIFO or a device in place of a save file would hang or
/// garble the game, so files the game keeps are only ever opened when they are regular files.</summary>
public enum PathKind { Missing, RegularFile, Directory, Other }

public static class FileKind
{
    const int AtFdCwd = -100;
    const uint StatxType = 1;
    const int TypeMask = 0xF000, TypeRegular = 0x8000, TypeDirectory = 0x4000;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    static extern int StatX(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);

    [DllImport("libc", EntryPoint = "stat", SetLastError = true)]
    static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] buffer);

    /// <summary>The kind of <paramref name="path"/>, following symbolic links.</summary>
    public static PathKind Of(string path)
    {
        if (string.IsNullOrEmpty(path)) return PathKind.Missing;
        int? mode = null;
        try
        {
            var buf = new byte[256];
            if (OperatingSystem.IsLinux())
            {
                if (StatX(AtFdCwd, path, 0, StatxType, buf) == 0) mode = BitConverter.ToUInt16(buf, 0x1C);
                else if (Marshal.GetLastPInvokeError() is 2 or 20) return PathKind.Missing;   // ENOENT, ENOTDIR
            }
            else if (OperatingSystem.IsMacOS())
            {
                // struct stat on 64-bit macOS: a 32-bit device id, then the 16-bit mode.
                if (Stat(path, buf) == 0) mode = BitConverter.ToUInt16(buf, 4);
                else if (Marshal.GetLastPInvokeError() is 2 or 20) return PathKind.Missing;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { mode = null; }

        if (mode is int m)
        {
            int type = m & TypeMask;
            return type == TypeRegular ? PathKind.RegularFile : type == TypeDirectory ? PathKind.Directory : PathKind.Other;
        }

        // Elsewhere (Windows) the attributes tell directories and devices apart.
        try
        {
            if (Directory.Exists(path)) return PathKind.Directory;
            if (!File.Exists(path)) return PathKind.Missing;
            var a = File.GetAttributes(path);
            return (a & FileAttributes.Device) != 0 ? PathKind.Other : PathKind.RegularFile;
        }
        catch (Exception) { return PathKind.Other; }
    }

    /// <summary>True when nothing is at <paramref name="path"/> or it is a regular file.</summary>
    public static bool IsMissingOrRegular(string path) => Of(path) is PathKind.Missing or PathKind.RegularFile;
}
