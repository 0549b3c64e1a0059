/*
 * Checks the PNG writer by reading its output back with the image decoder, and checks that the
 * decoder refuses damaged files with InvalidDataException. Damaged files are made by editing bytes
 * of a good one or by joining hand-built chunks, for which Chunk and FixCrc write matching
 * checksums. One more test covers PackedAlpha, which turns a picture of colour above grey into one
 * with alpha.
 */
using System.Drawing;
using Cancha.Platform.Media;
using Cancha.Platform.Video;

namespace Cancha.Platform.Tests.Media;

/// <summary>The photo writer, read back by the program's image decoder.</summary>
public class PngTests
{
    private static Texture Decode(byte[] png) => new StbImageDecoder().Decode(png, ImageLimits.Default).ToTexture("png");

    private static Texture Noise(int w, int h, PixelLayout layout, int seed)
    {
        var t = new Texture(w, h, layout);
        new Random(seed).NextBytes(t.Pixels);
        // The first two pixels have their alpha at bytes 3 and 7, so an Rgba32 picture needs at
        // least two pixels here.
        if (layout == PixelLayout.Rgba32)
        {
            // keep a fully transparent and a fully opaque pixel in the picture
            t.Pixels[3] = 0;
            t.Pixels[7] = 255;
        }
        return t;
    }

    [Theory]
    [InlineData(PixelLayout.Rgb565, 1, 1)]
    [InlineData(PixelLayout.Rgb565, 37, 11)]
    [InlineData(PixelLayout.Rgba32, 64, 3)]
    [InlineData(PixelLayout.Rgba32, 5, 40)]
    public void Encoded_pictures_decode_to_the_same_pixels(PixelLayout layout, int w, int h)
    {
        // The seed follows from the size, 3711 for 37x11, so a failing case gets the same pixels
        // on each run.
        var source = Noise(w, h, layout, seed: w * 100 + h);
        var decoded = Decode(Png.Encode(source));
        Assert.Equal((w, h), (decoded.Width, decoded.Height));
        Assert.Equal(source.ToRgba(), decoded.Pixels);
    }

    [Fact]
    public void An_RGB565_photo_is_written_as_RGB_without_alpha()
    {
        var t = new Texture(4, 2, PixelLayout.Rgb565);
        t.Fill(Color.FromArgb(255, 255, 0, 0));
        var png = Png.Encode(t);
        // IHDR: width, height, bit depth 8, colour type 2 (RGB)
        Assert.Equal(new byte[] { 0, 0, 0, 4, 0, 0, 0, 2, 8, 2 }, png[16..26]);
        Assert.Equal(Color.FromArgb(255, 255, 0, 0), Decode(png).GetPixel(3, 1));
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("bad checksum")]
    [InlineData("not a png")]
    [InlineData("too large")]
    public void Broken_files_are_refused_with_a_reason(string fault)
    {
        var png = Png.Encode(new Texture(8, 8));
        switch (fault)
        {
            case "truncated":
                png = png[..(png.Length - 20)];
                break;
            case "bad checksum":
                // Byte 40 is the last letter of the second chunk's type: 8 signature bytes and 25
                // of IHDR put that chunk at 33 and its type at 37 to 40. The checksum covers the
                // type, so it no longer fits.
                png[40] ^= 0xFF;
                break;
            case "not a png":
                png[1] = (byte)'X';
                break;
            default:
                // IHDR width 1,000,000 with its checksum fixed up by encoding a real one and patching both
                png = Png.Encode(new Texture(1, 1));
                png[16] = 0;
                png[17] = 0x0F;
                png[18] = 0x42;
                png[19] = 0x40;
                // The IHDR type starts at 12 and its body has 13 bytes, so the new checksum lands
                // at 29.
                FixCrc(png, 12, 13);
                break;
        }
        Assert.Throws<InvalidDataException>(() => Decode(png));
    }

    /// <summary>Hand-made broken files: each chunk has a right checksum, so only the fault named is left.</summary>
    public static TheoryData<string> HostileFiles => new() { "IHDR of 9 bytes", "IHDR of 4 bytes", "chunk length near 2^31", "broken zlib stream", "zlib stream of an unknown method", "two IHDR", "huge picture in a tiny file" };

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void Hostile_files_are_refused_with_InvalidDataException(string fault)
    {
        var good = Png.Encode(new Texture(8, 8));
        // The 13 bytes of the IHDR body follow 8 of signature, 4 of length and 4 of type.
        var ihdr = good[16..29];
        var idat = Chunk("IDAT", good[41..^24]);
        var iend = Chunk("IEND", []);
        byte[] Build(params byte[][] chunks) => [.. good[..8], .. chunks.SelectMany(c => c)];
        // The names must match those in HostileFiles, as an unmatched one falls to the last arm.
        // The length 0x7FFFFFF4 is 2^31 - 12, so adding the 12 bytes of length, type and checksum
        // overflows a signed 32-bit int. The last arm claims 8192x8192 pixels, which is
        // 268,435,456 bytes as RGBA.
        var png = fault switch
        {
            "IHDR of 9 bytes" => Build(Chunk("IHDR", ihdr[..9]), idat, iend),
            "IHDR of 4 bytes" => Build(Chunk("IHDR", ihdr[..4]), idat, iend),
            "chunk length near 2^31" => Build(Chunk("IHDR", ihdr), [0x7F, 0xFF, 0xFF, 0xF4, .. "IDAT"u8, 1, 2, 3, 4], iend),
            // a zlib header that asks for a preset dictionary
            "broken zlib stream" => Build(Chunk("IHDR", ihdr), Chunk("IDAT", [0x78, 0xBB, 0, 0, 0, 1, 1]), iend),
            "zlib stream of an unknown method" => Build(Chunk("IHDR", ihdr), Chunk("IDAT", [0x12, 0x34, 0x56, 0x78]), iend),
            "two IHDR" => Build(Chunk("IHDR", ihdr), Chunk("IHDR", ihdr), idat, iend),
            _ => Build(Chunk("IHDR", [0, 0, 0x20, 0, 0, 0, 0x20, 0, 8, 6, 0, 0, 0]), idat, iend),
        };
        Assert.Throws<InvalidDataException>(() => Decode(png));
    }

    /// <summary>
    /// The type must be four ASCII letters. The length field counts the body alone, and the other
    /// 12 bytes are length, type and checksum, so the empty body of IEND gives a 12-byte chunk.
    /// </summary>
    private static byte[] Chunk(string type, byte[] body)
    {
        var chunk = new byte[12 + body.Length];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(chunk, body.Length);
        System.Text.Encoding.ASCII.GetBytes(type, chunk.AsSpan(4));
        body.CopyTo(chunk, 8);
        FixCrc(chunk, 4, body.Length);
        return chunk;
    }

    /// <summary>
    /// Changes the array in place. chunkStart is the index of the type, not of the length field,
    /// which PNG leaves out of the checksum. The CRC-32 runs over type and body and is stored
    /// big-endian right after them: a start of 12 and a length of 13 cover bytes 12 to 28 and fill
    /// 29 to 32.
    /// </summary>
    private static void FixCrc(byte[] png, int chunkStart, int length)
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            table[n] = c;
        }
        var crc = 0xFFFFFFFFu;
        for (var i = chunkStart; i < chunkStart + 4 + length; i++)
        {
            crc = table[(crc ^ png[i]) & 0xFF] ^ (crc >> 8);
        }
        crc ^= 0xFFFFFFFFu;
        var at = chunkStart + 4 + length;
        png[at] = (byte)(crc >> 24);
        png[at + 1] = (byte)(crc >> 16);
        png[at + 2] = (byte)(crc >> 8);
        png[at + 3] = (byte)crc;
    }

    [Fact]
    public void Packed_alpha_takes_the_colour_from_the_top_half_and_the_alpha_from_the_bottom()
    {
        // 2×2 colour over 2×2 grey; the greys include codec noise near clear and near solid
        byte[] greys = [8, 128, 250, 16];
        var packed = new Texture(2, 4);
        for (var p = 0; p < 4; p++)
        {
            var top = p * 4;
            packed.Pixels[top] = 200;
            packed.Pixels[top + 1] = (byte)(10 * p);
            packed.Pixels[top + 2] = 30;
            packed.Pixels[top + 3] = 255;
            // The top half takes 2 x 2 x 4 = 16 bytes, so 16 + top is the same pixel in the grey
            // half.
            packed.Pixels.AsSpan(16 + top, 3).Fill(greys[p]);
            packed.Pixels[16 + top + 3] = 255;
        }
        // Starts at another size, so Unpack has to resize it to that of the colour half.
        var into = new Texture(1, 1);
        PackedAlpha.Unpack(packed, into);
        Assert.Equal((2, 2), (into.Width, into.Height));
        // Grey near the ends snaps: 8 becomes 0 and 250 becomes 255, while 128 and 16 are taken as
        // they are.
        Assert.Equal(Color.FromArgb(0, 200, 0, 30), into.GetPixel(0, 0));
        Assert.Equal(Color.FromArgb(128, 200, 10, 30), into.GetPixel(1, 0));
        Assert.Equal(Color.FromArgb(255, 200, 20, 30), into.GetPixel(0, 1));
        Assert.Equal(Color.FromArgb(16, 200, 30, 30), into.GetPixel(1, 1));
    }
}
