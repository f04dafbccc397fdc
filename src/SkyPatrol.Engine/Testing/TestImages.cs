/*
 * Builds PNG files byte by byte in memory. Png compresses the scanlines and frames the result as
 * chunks, each carrying its own length and CRC. BrokenPng takes the head of a valid file, swaps in
 * the claimed size and ends with data that will not inflate.
 */
using System.IO.Compression;
using System.Text;

namespace SkyPatrol.Engine.Testing;

/// <summary>Small real PNG files made in the test (a two-colour picture), and broken ones.</summary>
public static class TestImages
{
    /// <summary>A width × height RGB PNG: red on the top half, blue below.</summary>
    public static byte[] Png(int width, int height)
    {
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            // Each scanline starts with a filter byte; 0 means the pixels are stored unfiltered.
            raw.WriteByte(0);
            for (int x = 0; x < width; x++)
            {
                // Integer division gives an odd row to blue: height 5 has 2 red rows and 3 blue,
                // height 1 is all blue.
                bool top = y < height / 2;
                raw.WriteByte(top ? (byte)255 : (byte)0); raw.WriteByte(0); raw.WriteByte(top ? (byte)0 : (byte)255);
            }
        }
        var z = new MemoryStream();
        // Disposing the ZLibStream writes out its last block and checksum, so this must finish
        // before z.ToArray.
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) raw.WriteTo(zs);
        var ms = new MemoryStream();
        ms.Write(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A });
        var ihdr = new byte[13];
        BigEndian(ihdr, 0, width); BigEndian(ihdr, 4, height);
        // 8 bits per channel, colour type 2 (RGB); the remaining three bytes stay 0, which
        // includes no interlacing.
        ihdr[8] = 8; ihdr[9] = 2;
        Chunk(ms, "IHDR", ihdr);
        Chunk(ms, "IDAT", z.ToArray());
        Chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    /// <summary>A PNG whose header claims a size but whose data is rubbish.</summary>
    public static byte[] BrokenPng(int width, int height)
    {
        var good = Png(4, 4);
        // 8 signature bytes, then length 4 + type 4 + data 13 + CRC 4 = 33.
        var b = good[..33].ToList();   // signature + IHDR
        var ihdr = new byte[4];
        // Width sits at offset 16 and height at 20. The CRC stays that of the 4 × 4 header.
        BigEndian(ihdr, 0, width); b.RemoveRange(16, 4); b.InsertRange(16, ihdr);
        BigEndian(ihdr, 0, height); b.RemoveRange(20, 4); b.InsertRange(20, ihdr);
        // Declares 16 data bytes; the file ends before a full CRC or an IEND.
        b.AddRange(Encoding.ASCII.GetBytes("\0\0\0\x10IDATnot really zlib!!"));
        return b.ToArray();
    }

    static void BigEndian(byte[] b, int at, int v) { b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v; }

    static void Chunk(Stream s, string kind, byte[] data)
    {
        var len = new byte[4]; BigEndian(len, 0, data.Length);
        s.Write(len);
        var k = Encoding.ASCII.GetBytes(kind);
        s.Write(k); s.Write(data);
        // The CRC covers type and data, not the length.
        var crc = new byte[4]; BigEndian(crc, 0, (int)Crc32(k, data));
        s.Write(crc);
    }

    static uint Crc32(byte[] a, byte[] b)
    {
        uint c = 0xFFFFFFFF;
        foreach (var arr in new[] { a, b })
            foreach (byte x in arr)
            {
                c ^= x;
                for (int i = 0; i < 8; i++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }
        return ~c;
    }
}
