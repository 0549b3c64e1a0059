using Cancha.Platform.Core;
using Cancha.Platform.Media;
using Cancha.Platform.Video;

namespace Cancha.Platform.Camera;

/// <summary>
/// A camera captured by the video back end: a webcam by its capture address, or a video file that starts
/// again at its end. Pictures come through the decoder's own slot, events through the frame queue.
/// </summary>
public sealed class VideoCameraSource(IVideoBackend backend, FrameQueue queue, string location, bool loop) : ICameraSource
{
    private IVideoDecoder? decoder;
    private Action<string>? failed;

    public void Start(Action<string> failed)
    {
        this.failed = failed;
        decoder = backend.CreateDecoder(queue, OnEvent);
        decoder.Open(new VideoSource(location));
    }

    private void OnEvent(VideoEvent e)
    {
        switch (e.Kind)
        {
            case VideoEventKind.Error:
                failed?.Invoke(e.Message ?? "the camera cannot be opened (held by another program, or gone)");
                break;
            case VideoEventKind.EndReached when loop:
                decoder?.Play();
                break;
            case VideoEventKind.EndReached:
                failed?.Invoke("the camera stopped sending pictures");
                break;
        }
    }

    public bool TakeFrame(Texture target) => decoder?.TakeFrame(target) ?? false;

    public void Dispose() => decoder?.Dispose();
}
