using Cancha.Platform.Core;
using Cancha.Platform.Net;
using HttpStatusCode = System.Net.HttpStatusCode;

namespace Cancha.Platform.Media;

/// <summary>
/// A web picture download into a texture: the GET and the decoding run in the background, the texture is
/// made on the frame thread. A routine waits on <see cref="IsDone"/>.
/// </summary>
public sealed class WebTextureDownload
{
    private WebTextureDownload(string url) => Url = url;

    public string Url { get; }

    public bool IsDone { get; private set; }

    /// <summary>No answer: no connection, a dropped exchange, a body that is too big or not a picture.</summary>
    public bool IsNetworkError { get; private set; }

    /// <summary>An answer with an error status.</summary>
    public bool IsHttpError { get; private set; }

    public int Status { get; private set; }

    public string? Error { get; private set; }

    /// <summary>The picture, once done without an error.</summary>
    public Texture? Texture { get; private set; }

    /// <summary>Starts downloading <paramref name="url"/> with the runtime's HTTP client and its image decoder.</summary>
    public static WebTextureDownload Start(Runtime runtime, WebClient web, string url, ImageLimits? limits = null)
    {
        var d = new WebTextureDownload(url);
        var decoder = runtime.Services.Find<IImageDecoder>();
        var queue = runtime.Queue;
        if (decoder is null)
        {
            d.Finish(null, 0, "this runtime has no image decoder", network: true);
            return d;
        }
        var l = limits ?? ImageLimits.Default;
        _ = Task.Run(async () =>
        {
            try
            {
                var bytes = await web.GetBytesAsync(url, l.MaxBytes).ConfigureAwait(false);
                var image = await DecodeWithinBudget(decoder, bytes, l).ConfigureAwait(false);
                queue.Post(() => d.Finish(image, 200, null, network: false));
            }
            catch (HttpRequestException ex) when (ex.StatusCode is { } status)
            {
                queue.Post(() => d.Finish(null, (int)status, $"HTTP/1.1 {(int)status} {ReasonOf(status)}", network: false));
            }
            catch (Exception ex)
            {
                queue.Post(() => d.Finish(null, 0, ex.Message, network: true));
            }
        });
        return d;
    }

    /// <summary>
    /// Decodes on a worker of its own and gives up when the budget is spent, so one hostile picture never holds
    /// its slot; the decoder is expected to stop by itself soon after (it checks the same budget).
    /// </summary>
    private static async Task<DecodedImage> DecodeWithinBudget(IImageDecoder decoder, byte[] bytes, ImageLimits limits)
    {
        var decode = Task.Run(() => decoder.Decode(bytes, limits));
        var budget = Task.Delay(limits.MaxDecodeTime);
        if (await Task.WhenAny(decode, budget).ConfigureAwait(false) != decode)
        {
            // observed, so a late fault is not reported as unobserved
            _ = decode.ContinueWith(t => t.Exception, TaskScheduler.Default);
            throw new InvalidDataException($"the picture cannot be decoded: it takes longer than {limits.MaxDecodeTime.TotalSeconds:0.###} s");
        }
        return await decode.ConfigureAwait(false);
    }

    private static string ReasonOf(HttpStatusCode status) => System.Text.RegularExpressions.Regex.Replace(status.ToString(), "(?<=[a-z])(?=[A-Z])", " ");

    private void Finish(DecodedImage? image, int status, string? error, bool network)
    {
        Status = status;
        if (image is not null)
        {
            Texture = image.ToTexture(Url);
        }
        else
        {
            Error = error;
            IsNetworkError = network;
            IsHttpError = !network;
        }
        IsDone = true;
    }
}
