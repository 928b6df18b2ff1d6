using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;

namespace Pillion.Engine.Raylib;

/// <summary>
/// Writes an 8-bit RGBA picture as a PNG file, quickly: each row stored as its difference to the
/// row above (the picture's flat panels and skies become runs of zeros) and deflated at the fastest
/// level. A 1280x720 frame takes a few milliseconds, where Raylib's own writer took about 160 ms
/// (the first frame of a `--screenshot` run waited for it).
/// </summary>
static class PngWriter
{
    static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Writes <paramref name="rgba"/> (rows top first, 4 bytes a pixel) to <paramref name="path"/>.</summary>
    public static void Write(string path, ReadOnlySpan<byte> rgba, int width, int height)
    {
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
        Write(file, rgba, width, height);
    }

    /// <summary>Writes <paramref name="rgba"/> (rows top first, 4 bytes a pixel) to <paramref name="to"/> as a PNG file.</summary>
    public static void Write(Stream to, ReadOnlySpan<byte> rgba, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        int stride = width * 4;
        if (rgba.Length < stride * height) throw new ArgumentException($"{width}x{height} RGBA needs {stride * height} bytes, not {rgba.Length}.", nameof(rgba));

        to.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;    // bits a channel
        header[9] = 6;    // red, green, blue and alpha
        header[10] = 0;   // deflate
        header[11] = 0;   // the five row filters
        header[12] = 0;   // not interlaced
        Chunk(to, "IHDR"u8, header);

        var packed = new MemoryStream(stride * height / 8 + 1024);
        using (var deflate = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            var row = new byte[stride + 1];
            for (int y = 0; y < height; y++)
            {
                var line = rgba.Slice(y * stride, stride);
                if (y == 0) { row[0] = 0; line.CopyTo(row.AsSpan(1)); }
                else { row[0] = 2; Up(line, rgba.Slice((y - 1) * stride, stride), row.AsSpan(1)); }
                deflate.Write(row);
            }
        }
        Chunk(to, "IDAT"u8, packed.GetBuffer().AsSpan(0, (int)packed.Length));
        Chunk(to, "IEND"u8, []);
    }

    /// <summary>Each byte of <paramref name="line"/> less the byte above it (wrapping), the "Up" filter.</summary>
    static void Up(ReadOnlySpan<byte> line, ReadOnlySpan<byte> above, Span<byte> into)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated)
            for (; i + Vector<byte>.Count <= line.Length; i += Vector<byte>.Count)
                (new Vector<byte>(line[i..]) - new Vector<byte>(above[i..])).CopyTo(into[i..]);
        for (; i < line.Length; i++) into[i] = (byte)(line[i] - above[i]);
    }

    static void Chunk(Stream to, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        to.Write(word);
        to.Write(type);
        to.Write(data);
        uint crc = Crc32.Append(Crc32.Start, type);
        crc = Crc32.Append(crc, data);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Finish(crc));
        to.Write(word);
    }

    /// <summary>The CRC-32 a PNG chunk ends with (the one of zlib and gzip, polynomial 0xEDB88320).</summary>
    internal static class Crc32
    {
        static readonly uint[] Table = MakeTable();

        public const uint Start = 0xFFFFFFFFu;

        public static uint Append(uint crc, ReadOnlySpan<byte> data)
        {
            foreach (byte b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
            return crc;
        }

        public static uint Finish(uint crc) => crc ^ 0xFFFFFFFFu;

        /// <summary>The CRC-32 of <paramref name="data"/> alone.</summary>
        public static uint Of(ReadOnlySpan<byte> data) => Finish(Append(Start, data));

        static uint[] MakeTable()
        {
            var table = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                uint c = n;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                table[n] = c;
            }
            return table;
        }
    }
}
