using Cancha.Platform.Core;

namespace Cancha.Platform.Video;

/// <summary>
/// The YouTube stream resolver of a carousel: given a watch-page link, it finds a playable stream and plays
/// it in the first live video player, unless that player already has that stream open. The lookup runs in
/// the background; failures go to the debug log and nothing new plays. Each link is looked up once until
/// <see cref="Forget"/>: asking again plays (or fails with) the answer already had.
/// </summary>
public sealed class YouTubeStreamPlayer : Component
{
    /// <summary>The watch-page link to resolve.</summary>
    public string Link { get; set; } = "";

    /// <summary>Lookups started and not yet finished.</summary>
    public int Pending { get; private set; }

    /// <summary>The source of the last lookup that succeeded.</summary>
    public VideoSource? LastResolved { get; private set; }

    /// <summary>Lookups that failed since creation; the last one's reason is <see cref="LastError"/>.</summary>
    public int Failures { get; private set; }

    public string? LastError { get; private set; }

    /// <summary>The last failure came from a missing network (no route, no name service), not from YouTube.</summary>
    public bool LastFailureOffline { get; private set; }


    private readonly Dictionary<string, (VideoSource? Source, string? Error, bool Offline)> answers = new();
    private readonly HashSet<string> asking = new();

    /// <summary>Drops the answers had so far (a new visit of the screen, a "try again"); null drops them all.</summary>
    public void Forget(string? watchLink = null)
    {
        if (watchLink is null)
        {
            answers.Clear();
        }
        else
        {
            answers.Remove(watchLink);
        }
    }

    public void SetLink(string watchLink) => Link = watchLink ?? "";

    /// <summary>Resolves <see cref="Link"/> and plays the stream; returns at once.</summary>
    public void ResolveAndPlay()
    {
        var resolver = Runtime.Services.Find<IYouTubeResolver>();
        if (resolver is null)
        {
            Log.Error("youtube: no stream resolver in this runtime; not played: " + Link);
            return;
        }
        if (answers.TryGetValue(Link, out var known))
        {
            Use(Link, known.Source, known.Error, known.Offline);
            return;
        }
        if (!asking.Add(Link))
        {
            // already on its way: its answer plays
            return;
        }
        Log.Info("youtube: looking up " + Link);
        _ = ResolveAndPlayAsync(resolver, Link);
    }

    private async Task ResolveAndPlayAsync(IYouTubeResolver resolver, string watchLink)
    {
        Pending++;
        var queue = Runtime.Queue;
        VideoSource? source = null;
        Exception? failure = null;
        try
        {
            // the lookup runs in the background whoever called; the rest is posted to the frame thread
            source = await Task.Run(() => resolver.ResolveAsync(watchLink)).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            failure = ex;
        }
        queue.Post(() => Finish(watchLink, source, failure));
    }

    private void Finish(string watchLink, VideoSource? source, Exception? failure)
    {
        Pending--;
        asking.Remove(watchLink);
        if (IsDestroyed)
        {
            return;
        }
        var offline = failure is YouTubeResolveException { IsOffline: true };
        answers[watchLink] = (source, source is null ? failure?.Message ?? "no stream" : null, offline);
        Use(watchLink, source, source is null ? failure?.Message ?? "no stream" : null, offline);
    }

    private void Use(string watchLink, VideoSource? source, string? error, bool offline)
    {
        if (source is null)
        {
            Failures++;
            LastError = error ?? "no stream";
            LastFailureOffline = offline;
            Log.Error($"youtube: cannot play {watchLink}: {LastError}");
            return;
        }
        LastResolved = source;
        var player = FindFirst<VideoPlayer>();
        if (player is null)
        {
            Failures++;
            LastError = "no video player";
            Log.Error("youtube: no video player to play " + watchLink);
            return;
        }
        // what the resolver hands back goes to the decoder: web streams only
        var refused = new[] { source.Location }.Concat(source.AudioInputs)
            .Select(link => (Link: link, Why: VideoLinkRule.Refusal(link, [])))
            .FirstOrDefault(r => r.Why is not null);
        if (refused.Why is { } why)
        {
            Failures++;
            LastError = why;
            player.Refuse(refused.Link, why);
            return;
        }
        if (player.OpenLocation == source.Location)
        {
            player.Play();
            return;
        }
        player.OpenMedia(source, autoStart: true);
    }
}
