using System.Text;
using Cancha.Platform.Core;
using Cancha.Platform.Json;

namespace Cancha.Module.Shell;

/// <summary>
/// Reads the session file that the host app writes ("preview.json" in the persistent data folder) and gives
/// out its values by position: token, platform, user name, e-mail, campaign.
/// </summary>
public sealed class GetUserInfo : Component
{
    /// <summary>Largest session file read; anything bigger is not a session and is refused.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    public bool ReadOnStart { get; set; } = true;
    public bool InfoGotten { get; set; }
    public JsonTree? JsonResult { get; set; }

    public override void OnCreated()
    {
        if (ReadOnStart)
        {
            GetInfo();
        }
    }

    public string SessionFilePath => Runtime.Paths.DataFolder + "/preview.json";

    /// <summary>Reads and parses the session file if it exists. A file that cannot be read or is not JSON throws, leaving the stored values as they were.</summary>
    public void GetInfo()
    {
        var path = SessionFilePath;
        if (!File.Exists(path))
        {
            return;
        }
        var length = new FileInfo(path).Length;
        if (length > MaxFileBytes)
        {
            throw new InvalidDataException($"session file {path} is {length} bytes, more than the {MaxFileBytes} allowed");
        }
        // UTF-8, honouring a byte-order mark if the host app wrote one
        var text = File.ReadAllText(path, new UTF8Encoding(false));
        JsonResult = JsonTree.Parse(text);
        InfoGotten = true;
        Runtime.KeepAcrossScenes(Object);
    }

    public string? GetToken() => InfoGotten ? "Bearer " + TextAt(0) : null;

    public string? GetPlatform() => InfoGotten ? TextAt(1) : null;

    public string? UserName() => InfoGotten ? TextAt(2) : null;

    public string? GetEmail() => InfoGotten ? TextAt(3) : null;

    public string? GetCampaign() => InfoGotten ? TextAt(4) : null;

    private string? TextAt(int position) => JsonTree.StringOf(JsonResult?[position]);
}
