using System.Numerics;
using Cancha.Module.Selfie;
using Cancha.Platform.Audio;
using Cancha.Platform.Core;
using Cancha.Platform.Media;
using Cancha.Platform.UI;

namespace Cancha.Module.Scenes;

/// <summary>
/// The selfie screen ("selfie", group "main", shown on "StartSelfie"): a club choice and a column of the
/// club's players, then the camera view under the silhouette with the overlay clip, the photo and share.
/// Decided here: the roster (three made-up players per club, their clips, photos and times), clips read
/// relative to the assets folder, the camera started when a player is chosen, not when the screen is made.
/// </summary>
public static partial class SelfieScreen
{
    public const string ScreenName = "selfie";

    /// <summary>The roster: club, name, file stem under assets/selfie, time to the photo, time to showing it.</summary>
    public static readonly (string Team, string Name, string Stem, float TimeToPhoto, float TimeToShow)[] Roster =
    [
        ("KOV", "Mateo Arribas", "kov-arribas", 2.5f, 3.5f),
        ("KOV", "Bruno Quintela", "kov-quintela", 3f, 4f),
        ("KOV", "Tomás Ledezma", "kov-ledezma", 2f, 2.5f),
        ("PLN", "Iker Valdivieso", "pln-valdivieso", 2.5f, 3.5f),
        ("PLN", "Nico Barrenechea", "pln-barrenechea", 3f, 3.5f),
        ("PLN", "Gael Fonseca", "pln-fonseca", 2f, 3f),
    ];

    public static SelfieManager Build(MainSceneParts parts) => new Builder(parts).Build();

    private static SoccerPlayerSelfie[] LoadRoster(AssetCache assets, Runtime runtime) => Roster.Select(p => new SoccerPlayerSelfie
    {
        Team = p.Team,
        PlayerName = p.Name,
        Photo = LoadSprite(assets, $"selfie/{p.Stem}.png", runtime),
        VideoClose = $"selfie/{p.Stem}-close.mp4",
        VideoFull = $"selfie/{p.Stem}-full.mp4",
        TimeToPhoto = p.TimeToPhoto,
        TimeToShow = p.TimeToShow,
    }).ToArray();

    /// <summary>A label on a dark box of its own, readable over the camera picture and over any photo.</summary>
    private static Label NoteBox(SceneObject parent, string name, Vector2 position, Vector2 size, float fontSize)
    {
        var o = parent.CreateRect(name, position, size);
        o.Add<Image>(i =>
        {
            i.Color = SelfieLook.NoteBackground;
            i.CornerRadius = 10;
        });
        return o.Add<Label>(l =>
        {
            l.FontSize = fontSize;
            l.Color = SelfieLook.NoteText;
        });
    }

    /// <summary>The campaign's small mark in the bottom-right corner of the picture: the one thing of ours in every photo.</summary>
    private static void CampaignMark(SceneObject camera)
    {
        var o = camera.CreateRect("selfie-mark", new Vector2(-24, 24), new Vector2(250, 56), anchor: new Vector2(1, 0), pivot: new Vector2(1, 0));
        o.Add<Image>(i =>
        {
            i.Color = SelfieLook.MarkBackground;
            i.CornerRadius = 12;
        });
        o.Add<Label>(l =>
        {
            l.Text = "Cancha · KOV · PLN";
            l.FontSize = 24;
            l.Bold = true;
            l.Color = SelfieLook.MarkText;
        });
    }

    private static SoundClip? LoadSound(AssetCache assets, string path, Runtime runtime)
    {
        var bytes = assets.Get(path);
        if (bytes is null)
        {
            runtime.Log.Error($"selfie: sound file {path} is missing; the shutter stays silent");
            return null;
        }
        try
        {
            return SoundClip.FromWav(Path.GetFileNameWithoutExtension(path), bytes);
        }
        catch (InvalidDataException ex)
        {
            runtime.Log.Error($"selfie: sound file {path} cannot be read: {ex.Message}; the shutter stays silent");
            return null;
        }
    }

    /// <summary>
    /// Returns the scene object rather than the image because callers only switch it on and off.
    /// The sprite stays null if its picture could not be loaded.
    /// </summary>
    private static SceneObject Silhouette(SceneObject parent, string name, string asset, Vector2 position, Vector2 size, AssetCache assets, Runtime runtime)
    {
        var image = parent.CreateRect(name, position, size).Add<Image>(i =>
        {
            i.PreserveAspect = true;
            i.Sprite = LoadSprite(assets, asset, runtime);
        });
        return image.Object;
    }

    /// <summary>
    /// Returns null, after logging, both when the cache has no picture and when its data is
    /// invalid, so callers must accept a null sprite. Other exceptions pass through and stop the
    /// build.
    /// </summary>
    private static Sprite? LoadSprite(AssetCache assets, string path, Runtime runtime)
    {
        try
        {
            var t = assets.Picture(path);
            if (t is null)
            {
                runtime.Log.Error($"selfie: asset {path} is missing");
                return null;
            }
            t.Name = path;
            return Sprite.Whole(t);
        }
        catch (InvalidDataException ex)
        {
            runtime.Log.Error($"selfie: asset {path} cannot be read: {ex.Message}");
            return null;
        }
    }
}
