/*
 * Checks PngWriter from two sides: generated pictures go through a temporary file and back via
 * raylib's decoder, and a stream's bytes are walked chunk by chunk. The walk compares each stored
 * CRC with PngWriter.Crc32, so a separate test pins that routine to a known check value. Picture
 * supplies the pixels for both routes.
 */
using System.Buffers.Binary;
using System.Text;

namespace Pillion.Engine.Raylib.Tests;

/// <summary>Screenshots are written by our own PNG writer: any reader gets back the very pixels drawn.</summary>
public sealed class PngWriterTests
{
    static byte[] Picture(int width, int height)
    {
        // flat rows, gradients, noise and see-through pixels, so every row filter case is met
        var rgba = new byte[width * height * 4];
        // The fixed seed makes the noise repeat, so a failure can be reproduced.
        var random = new Random(7);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                // Of every five rows one is flat, one a gradient and three are noise, alpha
                // included; x * 3 wraps past 255, so x = 86 stores 2.
                if (y % 5 == 0) { rgba[i] = 40; rgba[i + 1] = 90; rgba[i + 2] = 200; rgba[i + 3] = 255; }
                else if (y % 5 == 1) { rgba[i] = (byte)x; rgba[i + 1] = (byte)(x * 3); rgba[i + 2] = (byte)y; rgba[i + 3] = 255; }
                else random.NextBytes(rgba.AsSpan(i, 4));
            }
        return rgba;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 3)]
    [InlineData(97, 41)]
    [InlineData(640, 360)]
    public void RaylibReadsBackEveryPixel(int width, int height)
    {
        var rgba = Picture(width, height);
        string path = Path.Combine(Path.GetTempPath(), $"pillion-png-{Guid.NewGuid():N}.png");
        try
        {
            PngWriter.Write(path, rgba, width, height);

            var image = Raylib_cs.Raylib.LoadImage(path);
            try
            {
                Assert.Equal((width, height), (image.Width, image.Height));
                Assert.Equal(Raylib_cs.PixelFormat.UncompressedR8G8B8A8, image.Format);
                byte[] back;
                // The pixels are copied out here because UnloadImage frees image.Data.
                unsafe { back = new ReadOnlySpan<byte>(image.Data, width * height * 4).ToArray(); }
                Assert.Equal(rgba, back);
            }
            finally { Raylib_cs.Raylib.UnloadImage(image); }
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void EveryChunkCarriesItsLengthAndCrc()
    {
        var stream = new MemoryStream();
        PngWriter.Write(stream, Picture(33, 9), 33, 9);
        var png = stream.ToArray();

        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        var types = new List<string>();
        for (int at = 8; at < png.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            types.Add(Encoding.ASCII.GetString(png, at + 4, 4));
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length));
            // The CRC covers the type and data but not the length field, hence the start at + 4.
            Assert.Equal(PngWriter.Crc32.Of(png.AsSpan(at + 4, 4 + length)), crc);
            // Twelve bytes surround the data: four each for length, type and CRC.
            at += 12 + length;
        }
        Assert.Equal(["IHDR", "IDAT", "IEND"], types);
        // the IEND chunk's CRC is the same in every PNG file
        Assert.Equal(new byte[] { 0xAE, 0x42, 0x60, 0x82 }, png[^4..]);
    }

    [Fact]
    public void TheCrcIsTheStandardOne() =>
        Assert.Equal(0xCBF43926u, PngWriter.Crc32.Of("123456789"u8));

    /// <summary>
    /// A 2 by 2 picture needs 2 * 2 * 4 = 16 bytes, so 15 is one short.
    /// </summary>
    [Fact]
    public void TooFewBytesForTheSizeAreRefused() =>
        Assert.Throws<ArgumentException>(() => PngWriter.Write(new MemoryStream(), new byte[15], 2, 2));
}
