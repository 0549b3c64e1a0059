using Cancha.Platform.Media;

namespace Cancha.Platform.Tests.Media;

/// <summary>The web picture decoder: whole pictures decode, broken ones are refused as "cannot be decoded" and none hangs.</summary>
public sealed class ImageDecoderTests
{
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "Media", "fixtures");

    private static readonly byte[] Thumb = File.ReadAllBytes(Path.Combine(Fixtures, "thumb.jpg"));

    private static readonly byte[] Noise = NoisePng(96, 64);

    private static byte[] NoisePng(int w, int h)
    {
        var t = new Texture(w, h);
        new Random(11).NextBytes(t.Pixels);
        return Png.Encode(t);
    }

    /// <summary>Decodes on a worker so that a decoder that loops fails the test instead of stopping the run.</summary>
    private static async Task<DecodedImage> Decode(byte[] data, ImageLimits? limits = null)
    {
        var decode = Task.Run(() => new StbImageDecoder().Decode(data, limits ?? ImageLimits.Default));
        return await decode.WaitAsync(TimeSpan.FromSeconds(60));
    }

    [Fact]
    public async Task Whole_jpeg_and_png_pictures_decode()
    {
        var jpeg = await Decode(Thumb);
        Assert.Equal((160, 90), (jpeg.Width, jpeg.Height));
        var png = await Decode(Noise);
        Assert.Equal((96, 64), (png.Width, png.Height));
        Assert.Equal(96 * 64 * 4, png.Rgba.Length);
    }

    public static TheoryData<string, byte[]> BrokenPictures => new()
    {
        { "a JPEG cut after its APP0 header", [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, 0x4A, 0x46, 0x49, 0x46, 0x00, 0x01, 0x02, 0x00, 0x00, 0x01] },
        { "a 2,401-byte JPEG cut mid-scan", Thumb[..2401] },
        { "a JPEG cut inside its tables", Thumb[..200] },
        { "a PNG whose IDAT is cut short", Noise[..(Noise.Length / 2)] },
        { "a PNG signature alone", Noise[..8] },
    };

    [Theory]
    [MemberData(nameof(BrokenPictures))]
    public async Task A_broken_picture_is_refused_as_one_that_cannot_be_decoded(string what, byte[] data)
    {
        var e = await Assert.ThrowsAsync<InvalidDataException>(() => Decode(data));
        Assert.True(e.Message.Contains("cannot be decoded", StringComparison.Ordinal) || e.Message.Contains("header cannot be read", StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    [Fact]
    public async Task A_picture_that_needs_longer_than_the_budget_is_refused()
    {
        // a spent budget: the decoder stops at its next look at the clock
        var e = await Assert.ThrowsAsync<InvalidDataException>(() => Decode(Thumb, new ImageLimits { MaxDecodeTime = TimeSpan.Zero }));
        Assert.Contains("decoding took longer than 0 s", e.Message, StringComparison.Ordinal);
    }

    /// <summary>What the fuzzer found: each file is decoded or refused, nothing else.</summary>
    public static TheoryData<string> Findings => [.. Directory.EnumerateFiles(Path.Combine(Fixtures, "hostile")).Select(f => Path.GetRelativePath(Path.Combine(Fixtures, "hostile"), f)).Order(StringComparer.Ordinal)];

    [Theory]
    [MemberData(nameof(Findings))]
    public async Task A_hostile_picture_found_by_the_fuzzer_is_decoded_or_refused(string file)
    {
        var data = await File.ReadAllBytesAsync(Path.Combine(Fixtures, "hostile", file));
        try
        {
            var image = await Decode(data);
            Assert.Equal((long)image.Width * image.Height * 4, image.Rgba.Length);
        }
        catch (InvalidDataException)
        {
            // refused: the only other answer allowed
        }
    }
}
