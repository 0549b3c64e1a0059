namespace Cancha.CampaignServer;

/// <summary>
/// One entry of a whole table, in the table's order: whose (the first 128 bits of the token digest, enough to
/// tell 100,000 users apart with no chance worth counting), their name as kept when it is near the top
/// (null further down, where no table shows it), the club and the score.
/// </summary>
internal readonly record struct TableRow(UInt128 Who, string? Name, string Club, int Score)
{
    /// <summary>The rows that keep their name: more than a table shows.</summary>
    public const int Named = 100;

    public static UInt128 WhoOf(string tokenHash) => UInt128.Parse(tokenHash.AsSpan(0, 32), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture);

    public static UInt128 WhoOf(long high, long low) => new((ulong)high, (ulong)low);
}
