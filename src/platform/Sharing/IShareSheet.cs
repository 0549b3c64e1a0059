namespace Cancha.Platform.Sharing;

/// <summary>The system's share sheet: a request collects files made from textures, then is shared.</summary>
public interface IShareSheet
{
    ShareRequest NewRequest();
}
