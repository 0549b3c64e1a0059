/*
 * Checks the session file the host writes into the data folder. SessionFile.Write merges the given
 * options with the values already in the file, matched by position, and always writes five members
 * in a fixed order. The tests prepare an old file or none, call Write, then read the result back
 * as JSON through Members.
 */
using System.Text.Json;

namespace Cancha.Host.Tests;

public class SessionFileTests
{
    /// <summary>
    /// xUnit builds a new instance for every test and theory row, so each gets its own folder. It
    /// is only a path at this point; the first test relies on Write to create it.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "cancha-host-tests", Guid.NewGuid().ToString("N"));

    private string[] Members()
    {
        // EnumerateObject keeps document order, so comparing the list checks the order of members
        // as well as their values.
        using var doc = JsonDocument.Parse(File.ReadAllText(SessionFile.PathIn(folder)));
        return [.. doc.RootElement.EnumerateObject().Select(p => $"{p.Name}={p.Value.GetString()}")];
    }

    [Fact]
    public void The_five_members_are_written_in_order()
    {
        SessionFile.Write(folder, new HostOptions { Token = "tok", Platform = "desktop", Name = "Ana Peña", Email = "ana@example.com", Campaign = "c1" });
        Assert.Equal(["token=tok", "platform=desktop", "name=Ana Peña", "email=ana@example.com", "campaign=c1"], Members());
        Assert.Equal(["tok", "desktop", "Ana Peña", "ana@example.com", "c1"], SessionFile.ReadValues(folder));
    }

    [Fact]
    public void A_value_not_given_keeps_the_one_at_its_position_in_the_file_there()
    {
        // the old file has other keys in its own order: positions are what counts
        Directory.CreateDirectory(folder);
        // This old file is a bare array without any names, so position is the only thing that can
        // link "ios" to the platform.
        File.WriteAllText(SessionFile.PathIn(folder), "[\"old-token\", \"ios\", \"Old Name\", \"old@example.com\", \"c0\"]");
        SessionFile.Write(folder, new HostOptions { Name = "Nuevo" });
        Assert.Equal(["token=old-token", "platform=ios", "name=Nuevo", "email=old@example.com", "campaign=c0"], Members());
    }

    /// <summary>
    /// The null row leaves the folder without a file.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("not json {")]
    // the module refuses a lone surrogate, so the host does not take the file's values either
    [InlineData("{\"token\": \"tok\\ud800\", \"platform\": \"ios\"}")]
    public void Without_a_readable_file_the_missing_values_are_empty(string? old)
    {
        Directory.CreateDirectory(folder);
        if (old is not null)
        {
            File.WriteAllText(SessionFile.PathIn(folder), old);
        }
        // In the surrogate row the old platform "ios" is well formed but still ends up empty: one
        // bad value discards the whole old file.
        SessionFile.Write(folder, new HostOptions { Token = "t" });
        Assert.Equal(["token=t", "platform=", "name=", "email=", "campaign="], Members());
    }
}
