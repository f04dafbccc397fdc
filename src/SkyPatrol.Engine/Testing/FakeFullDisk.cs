namespace SkyPatrol.Engine.Testing;

/// <summary>
/// A disk for fault tests that takes no more bytes while <see cref="Full"/> is set: files opened through
/// <see cref="Open"/> throw "No space left on device" on every write and flush, as a real full disk does.
/// </summary>
public sealed class FakeFullDisk
{
    volatile bool _full;

    public bool Full { get => _full; set => _full = value; }

    /// <summary>Opens a file for writing on this disk (fits <c>Debug.OpenStream</c>).</summary>
    public Stream Open(string path, FileMode mode) => new DiskFile(this, path, mode);

    sealed class DiskFile : FileStream
    {
        readonly FakeFullDisk _disk;

        public DiskFile(FakeFullDisk disk, string path, FileMode mode) : base(path, mode, FileAccess.Write, FileShare.Read) { _disk = disk; }

        void Check() { if (_disk.Full) throw new IOException("No space left on device"); }

        public override void Write(ReadOnlySpan<byte> buffer) { Check(); base.Write(buffer); }
        public override void Write(byte[] buffer, int offset, int count) { Check(); base.Write(buffer, offset, count); }
        public override void Flush(bool flushToDisk) { Check(); base.Flush(flushToDisk); }
        public override void Flush() { Check(); base.Flush(); }
    }
}
