using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace Cancha.Platform.Media;

/// <summary>
/// The PNG writer of photos: encodes a texture (RGB for RGB565 photos, RGBA otherwise) with the "up" filter
/// and the fastest deflate, several times faster than a general encoder. Pictures are read by the image
/// decoder service (<see cref="IImageDecoder"/>).
/// </summary>
public static class Png
{
    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];

    /// <summary>Encodes a copy of the texture's pixels; safe to run off the frame thread on a snapshot.</summary>
    public static byte[] Encode(Texture texture) => Encode(texture.Pixels, texture.Width, texture.Height, texture.Layout);

    public static byte[] Encode(byte[] pixels, int width, int height, PixelLayout layout, CompressionLevel level = CompressionLevel.Fastest)
    {
        var channels = layout == PixelLayout.Rgb565 ? 3 : 4;
        var stride = width * channels;
        using var idat = new MemoryStream(width * height);
        using (var z = new ZLibStream(idat, level, leaveOpen: true))
        {
            var row = new byte[stride + 1];
            var prev = new byte[stride];
            var cur = new byte[stride];
            for (var y = 0; y < height; y++)
            {
                if (layout == PixelLayout.Rgb565)
                {
                    var src = pixels.AsSpan(y * width * 2, width * 2);
                    for (int x = 0, o = 0; x < width; x++, o += 3)
                    {
                        var v = (ushort)(src[2 * x] | (src[2 * x + 1] << 8));
                        var r = (v >> 11) & 0x1F;
                        var g = (v >> 5) & 0x3F;
                        var b = v & 0x1F;
                        cur[o] = (byte)((r << 3) | (r >> 2));
                        cur[o + 1] = (byte)((g << 2) | (g >> 4));
                        cur[o + 2] = (byte)((b << 3) | (b >> 2));
                    }
                }
                else
                {
                    pixels.AsSpan(y * stride, stride).CopyTo(cur);
                }
                // "up" filter: photos have rows much like the one above, which deflate packs well
                row[0] = 2;
                for (var i = 0; i < stride; i++)
                {
                    row[i + 1] = (byte)(cur[i] - prev[i]);
                }
                z.Write(row);
                (prev, cur) = (cur, prev);
            }
        }
        using var png = new MemoryStream((int)idat.Length + 64);
        png.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8;
        ihdr[9] = (byte)(channels == 3 ? 2 : 6);
        WriteChunk(png, "IHDR", ihdr);
        WriteChunk(png, "IDAT", idat.GetBuffer().AsSpan(0, (int)idat.Length));
        WriteChunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> body)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head[4..]);
        s.Write(head);
        s.Write(body);
        var crc = new Crc32();
        crc.Append(head[4..]);
        crc.Append(body);
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc.GetCurrentHashAsUInt32());
        s.Write(tail);
    }
}
