using Cancha.Module.Settings;
using Cancha.Module.Texts;
using Cancha.Platform.Net;

namespace Cancha.Module;

/// <summary>
/// The settings the host hands to the module: where the Campaign API is, the default bearer value, and the
/// developer switches of the desktop build. The scenes read them when they are built.
/// </summary>
public sealed class ModuleSettings
{
    /// <summary>Scheme and host of the Campaign API, without a trailing slash.</summary>
    public string ApiBase { get; set; } = "http://127.0.0.1:5080";

    /// <summary>
    /// The Authorization value sent when no session reader exists: "Bearer " and a token. It comes from
    /// configuration (the CANCHA_DEFAULT_BEARER variable or the host's option), never from source code.
    /// </summary>
    public string DefaultBearer { get; set; } = "";

    /// <summary>A screen to open at start instead of the home menu ("penalty", "trivia-test", "videos", "selfie"); null for home.</summary>
    public string? StartScreen { get; set; }

    /// <summary>Whether the AR target counts as found when tracking starts.</summary>
    public bool ArStartsFound { get; set; } = true;

    /// <summary>
    /// Whether the home tracks the printed target in the camera picture (true), keeps the stand-in (false),
    /// or tracks when a webcam is present (null).
    /// </summary>
    public bool? ArTrack { get; set; }

    /// <summary>The camera's field of view across the picture, in degrees, for posing what stands on the target.</summary>
    public float CameraFieldOfView { get; set; } = 60;

    public bool FreeLook { get; set; }

    /// <summary>Time-outs and size caps of every request to the campaign's service and of every download.</summary>
    public WebLimits WebLimits { get; set; } = WebLimits.Default;

    /// <summary>Camera source for the selfie and the AR view: "auto", "none", "test-pattern" or a video file.</summary>
    public string Camera { get; set; } = "auto";

    /// <summary>Where the selfie keeps every photo; null for the Cancha folder in the user's pictures folder.</summary>
    public string? PhotosFolder { get; set; }

    /// <summary>Penalty replay: write the match's seed and pointer samples here.</summary>
    public string? RecordPath { get; set; }

    /// <summary>Penalty replay: play a recorded match back from here.</summary>
    public string? ReplayPath { get; set; }

    /// <summary>
    /// Whether a penalty match asks the Campaign API for its seed and is sent to be counted (the program does; the
    /// screens' own tests play unscored, without a server).
    /// </summary>
    public bool ScoredMatches { get; set; }

    /// <summary>Penalty replay: play this recorded match back, given whole (the campaign server's check of a match).</summary>
    public Penalty.MatchRecording? ReplayRecording { get; set; }

    /// <summary>Folder of the module's shipped assets (sounds, pictures, clips).</summary>
    public string AssetsFolder { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets");

    /// <summary>
    /// Work the host is still doing that the main scene needs (its local campaign server coming up, which sets
    /// <see cref="ApiBase"/>); the main scene's background load waits for it. It must not fault.
    /// </summary>
    public Task? HostReady { get; set; }

    /// <summary>The player's settings (settings.json with the command line's overrides); in memory only unless the host gives its own.</summary>
    public SettingsStore Player { get; set; } = new(new PlayerSettings());

    private TextCatalogue? texts;

    /// <summary>The on-screen texts in the player's language.</summary>
    public TextCatalogue Texts
    {
        get
        {
            var language = Player.Current.Language;
            if (texts is null || texts.Language != language)
            {
                texts = TextCatalogue.For(TextCatalogue.Languages.Contains(language) ? language : TextCatalogue.DefaultLanguage);
            }
            return texts;
        }
    }

    /// <summary>Trims a trailing slash so paths can be appended.</summary>
    public string ApiUrl(string path) => ApiBase.TrimEnd('/') + path;
}
