using Cancha.Platform.Media;

namespace Cancha.Platform.Sharing;

/// <summary>One share: the files added to it and the moment it is handed to the system.</summary>
public sealed class ShareRequest
{
    private readonly Func<Texture, string, string, Task<string?>> addTexture;
    private readonly Action<ShareRequest, IReadOnlyList<Task<string?>>> share;
    private readonly List<Task<string?>> files = new();
    private readonly List<(string Name, string MimeType)> attached = new();

    internal ShareRequest(Func<Texture, string, string, Task<string?>> addTexture, Action<ShareRequest, IReadOnlyList<Task<string?>>> share)
    {
        this.addTexture = addTexture;
        this.share = share;
    }

    /// <summary>The files attached so far: their names and types.</summary>
    public IReadOnlyList<(string Name, string MimeType)> Attached => attached;

    /// <summary>Set once the request was handed to the system; ends, on the frame thread, with what became of the files.</summary>
    public Task<ShareResult>? Shared { get; internal set; }

    /// <summary>Adds the texture PNG-encoded as <paramref name="fileName"/>; the encoding runs off the frame thread.</summary>
    public ShareRequest AddTexture(Texture texture, string fileName, string mimeType = "image/png")
    {
        attached.Add((fileName, mimeType));
        files.Add(addTexture(texture, fileName, mimeType));
        return this;
    }

    /// <summary>Opens the share sheet once every file is written.</summary>
    public void Share() => share(this, files.ToArray());
}
