using Cancha.Platform.App;

namespace Cancha.Platform.Core;

public sealed partial class Runtime
{
    /// <summary>
    /// Opens an http or https URL in the system browser. Anything else (a file path, another scheme, a
    /// malformed link) is refused with a line in the debug log, since the opener would run it as a program.
    /// </summary>
    public bool OpenUrl(string? url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error($"link not opened, only http and https URLs are: {url}");
            return false;
        }
        var opener = Services.Find<ISystemOpener>();
        if (opener is null)
        {
            Log.Error($"link not opened, this runtime has no browser: {uri.AbsoluteUri}");
            return false;
        }
        try
        {
            opener.Open(uri.AbsoluteUri);
            Log.Info($"link opened: {uri.AbsoluteUri}");
            return true;
        }
        catch (OpenerMissingException ex)
        {
            Log.Error($"link not opened, {ex.Message}: {uri.AbsoluteUri}");
            return false;
        }
        catch (Exception ex)
        {
            Log.Exception($"opening link {uri.AbsoluteUri}", ex);
            return false;
        }
    }
}
