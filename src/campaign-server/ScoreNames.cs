namespace Cancha.CampaignServer;

/// <summary>How a user shows in a table: the first name and the initial of the next ("Ana Peña" is "Ana P."), never the e-mail.</summary>
internal static class ScoreNames
{
    public static string Display(string name)
    {
        var parts = name.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0)
            return "Hincha";
        if (parts.Length == 1)
            return parts[0];
        // the initial as a whole character, so a letter outside the basic plane is not cut in half
        var initial = System.Globalization.StringInfo.GetNextTextElementLength(parts[1]);
        return parts[0] + " " + parts[1][..initial].ToUpperInvariant() + ".";
    }
}
