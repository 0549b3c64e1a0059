using Cancha.Platform.Core;

namespace Cancha.Module.Scores;

/// <summary>
/// The club the player scores for, chosen on the table screen and kept in the data folder ("club.txt"), so it
/// holds across runs. Kovar until the player picks.
/// </summary>
public static class FanClub
{
    public const string FileName = "club.txt";
    public static readonly string[] Codes = ["KOV", "PLN"];

    public static string Of(Runtime runtime)
    {
        try
        {
            var text = File.ReadAllText(PathOf(runtime)).Trim();
            return Codes.Contains(text, StringComparer.Ordinal) ? text : Codes[0];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Codes[0];
        }
    }

    public static void Set(Runtime runtime, string club)
    {
        if (!Codes.Contains(club, StringComparer.Ordinal))
        {
            throw new ArgumentOutOfRangeException(nameof(club), club, "KOV or PLN");
        }
        try
        {
            File.WriteAllText(PathOf(runtime), club);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            runtime.Log.Warning($"scores: the club could not be kept in the data folder: {e.Message}");
        }
    }

    private static string PathOf(Runtime runtime) => Path.Combine(runtime.Paths.DataFolder, FileName);
}
