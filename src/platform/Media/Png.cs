using System.Buffers.Binary;
using System.IO.Compression;

namespace Cancha.Platform.Media;

/// <summary>
/// PNG in managed code: encodes a texture (RGB for RGB565 photos, RGBA otherwise) and decodes the
/// non-interlaced 8-bit pictures of the module's assets, with a size limit.
/// </summary>
public static class Png
{
    /// <summary>Largest side a decoded picture may have.</summary>
    public const int MaxSide = 8192;

    private static readonly byte[] Signature = [137, 80, 78, 71, 13, 10, 26, 10];
    private static readonly uint[] CrcTable = MakeCrcTable();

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

    /// <summary>
    /// Decodes an 8-bit grey, grey-alpha, RGB, RGBA or palette PNG into an RGBA texture. Anything else, and any
    /// broken file, is refused with <see cref="InvalidDataException"/>.
    /// </summary>
    public static Texture Decode(ReadOnlySpan<byte> data)
    {
        if (data.Length < 8 || !data[..8].SequenceEqual(Signature))
        {
            throw new InvalidDataException("not a PNG");
        }
        int width = 0, height = 0, colourType = -1;
        byte[]? palette = null;
        byte[]? alphas = null;
        using var idat = new MemoryStream();
        var p = 8;
        while (p + 12 <= data.Length)
        {
            var len = BinaryPrimitives.ReadInt32BigEndian(data[p..]);
            // in long: a length near 2^31 must not wrap round and pass
            if (len < 0 || p + 12L + len > data.Length)
            {
                throw new InvalidDataException("PNG chunk runs past the end");
            }
            var type = System.Text.Encoding.ASCII.GetString(data.Slice(p + 4, 4));
            var body = data.Slice(p + 8, len);
            if (Crc(data.Slice(p + 4, len + 4)) != BinaryPrimitives.ReadUInt32BigEndian(data[(p + 8 + len)..]))
            {
                throw new InvalidDataException($"PNG chunk {type} has a bad checksum");
            }
            switch (type)
            {
                case "IHDR":
                    if (len != 13 || colourType != -1)
                    {
                        throw new InvalidDataException("PNG header chunk is not one of 13 bytes");
                    }
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    colourType = body[9];
                    if (body[8] != 8 || body[12] != 0)
                    {
                        throw new InvalidDataException("only 8-bit, non-interlaced PNGs are read");
                    }
                    if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
                    {
                        throw new InvalidDataException($"PNG of {width}x{height} is outside the size limit");
                    }
                    break;
                case "PLTE":
                    palette = body.ToArray();
                    break;
                case "tRNS":
                    alphas = body.ToArray();
                    break;
                case "IDAT":
                    idat.Write(body);
                    break;
            }
            p += 12 + len;
            if (type == "IEND")
            {
                break;
            }
        }
        var channels = colourType switch
        {
            0 => 1,
            2 => 3,
            3 => 1,
            4 => 2,
            6 => 4,
            _ => throw new InvalidDataException($"PNG colour type {colourType} is not read"),
        };
        var stride = width * channels;
        var rawLength = (stride + 1L) * height;
        // deflate packs at most about 1032 to 1: a tiny file cannot hold a huge picture, so do not allocate one
        if (idat.Length * 1032 + 1024 < rawLength)
        {
            throw new InvalidDataException("PNG picture data ends early");
        }
        var raw = new byte[rawLength];
        idat.Position = 0;
        try
        {
            using var z = new ZLibStream(idat, CompressionMode.Decompress);
            var got = 0;
            int n;
            while (got < raw.Length && (n = z.Read(raw, got, raw.Length - got)) > 0)
            {
                got += n;
            }
            if (got < raw.Length)
            {
                throw new InvalidDataException("PNG picture data ends early");
            }
        }
        catch (IOException ex)
        {
            throw new InvalidDataException("PNG picture data is not a valid zlib stream: " + ex.Message, ex);
        }
        var tex = new Texture(width, height);
        var outPx = tex.Pixels;
        var prev = new byte[stride];
        var cur = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var line = raw.AsSpan(y * (stride + 1), stride + 1);
            Unfilter(line[0], line[1..], prev, cur, channels);
            for (var x = 0; x < width; x++)
            {
                var o = (y * width + x) * 4;
                var i = x * channels;
                switch (colourType)
                {
                    case 0:
                        outPx[o] = outPx[o + 1] = outPx[o + 2] = cur[i];
                        outPx[o + 3] = 255;
                        break;
                    case 4:
                        outPx[o] = outPx[o + 1] = outPx[o + 2] = cur[i];
                        outPx[o + 3] = cur[i + 1];
                        break;
                    case 2:
                        outPx[o] = cur[i];
                        outPx[o + 1] = cur[i + 1];
                        outPx[o + 2] = cur[i + 2];
                        outPx[o + 3] = 255;
                        break;
                    case 6:
                        cur.AsSpan(i, 4).CopyTo(outPx.AsSpan(o, 4));
                        break;
                    default:
                        var k = cur[i];
                        if (palette is null || k * 3 + 2 >= palette.Length)
                        {
                            throw new InvalidDataException("PNG palette index out of range");
                        }
                        outPx[o] = palette[k * 3];
                        outPx[o + 1] = palette[k * 3 + 1];
                        outPx[o + 2] = palette[k * 3 + 2];
                        outPx[o + 3] = alphas is not null && k < alphas.Length ? alphas[k] : (byte)255;
                        break;
                }
            }
            (prev, cur) = (cur, prev);
        }
        tex.MarkChanged();
        return tex;
    }

    private static void Unfilter(byte filter, ReadOnlySpan<byte> line, byte[] prev, byte[] cur, int bpp)
    {
        for (var i = 0; i < line.Length; i++)
        {
            int a = i >= bpp ? cur[i - bpp] : 0;
            int b = prev[i];
            int c = i >= bpp ? prev[i - bpp] : 0;
            var predictor = filter switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) >> 1,
                4 => Paeth(a, b, c),
                _ => throw new InvalidDataException($"PNG filter {filter} is unknown"),
            };
            cur[i] = (byte)(line[i] + predictor);
        }
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> body)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, body.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head[4..]);
        s.Write(head);
        s.Write(body);
        var crc = Crc(head[4..], body);
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, crc);
        s.Write(tail);
    }

    private static uint Crc(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b = default)
    {
        var c = 0xFFFFFFFFu;
        foreach (var x in a)
        {
            c = CrcTable[(c ^ x) & 0xFF] ^ (c >> 8);
        }
        foreach (var x in b)
        {
            c = CrcTable[(c ^ x) & 0xFF] ^ (c >> 8);
        }
        return c ^ 0xFFFFFFFFu;
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++)
            {
                c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            }
            t[n] = c;
        }
        return t;
    }
}
