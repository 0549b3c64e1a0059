/*
 * Checks how the server takes its content file at the start. A malformed or missing file must end
 * the start with a ContentFileException that names the path, and for malformed content also the
 * place of the fault. Valid files start a server in the test process, and the tests read the
 * resulting rounds and guest back through its Host.
 */
namespace Cancha.CampaignServer.Tests;

public class ContentFileTests
{
    /// <summary>
    /// A question that passes the checks: two answers, one of them correct. Used twice in a row, it
    /// leaves the repeated id as the only fault. It is a const so that the attributes can
    /// concatenate it.
    /// </summary>
    private const string Q = """{"id": 1, "category": "AR-EQ1", "text": "¿Sí?", "answers": [{"id": 1, "text": "Sí", "correct": true}, {"id": 2, "text": "No"}]}""";

    /// <summary>
    /// Each row pairs a file's text with a fragment of the message. Positions count from zero: the
    /// second copy of Q is questions[1] and clashes with questions[0]. The entry's id is added once
    /// it could be read, as in "questions[0] (id 1)"; an id given as the string "1" leaves the
    /// position alone. A lone surrogate in a value is reported at its place, but in a member name
    /// the whole file counts as invalid JSON.
    /// </summary>
    [Theory]
    [InlineData("{", "not valid JSON")]
    [InlineData("[]", "root: must be an object")]
    [InlineData("""{"roundsPerUser": -1}""", "roundsPerUser")]
    [InlineData("""{"roundsPerUser": "3"}""", "roundsPerUser")]
    [InlineData("""{"questions": {}}""", "questions: must be an array")]
    [InlineData("{\"questions\": [" + Q + ", " + Q + "]}", "questions[1]: id repeats the one of questions[0]")]
    [InlineData("""{"questions": [{"id": 1, "category": "AR-EQ1", "text": "¿Sí?", "answers": [{"id": 1, "text": "Sí"}, {"id": 2, "text": "No"}]}]}""", "questions[0] (id 1): 0 answers are marked correct")]
    [InlineData("""{"questions": [{"id": 1, "category": "AR-EQ1", "text": "¿Sí?", "answers": [{"id": 1, "text": "Sí", "correct": true}, {"id": 2, "text": "No", "correct": true}]}]}""", "2 answers are marked correct")]
    [InlineData("""{"questions": [{"id": 1, "category": "AR-EQ1", "text": "¿Sí?", "answers": [{"id": 1, "text": "Sí", "correct": true}, {"id": 1, "text": "No"}]}]}""", "answer id repeats")]
    [InlineData("""{"questions": [{"id": 1, "category": "AR-EQ1", "text": "¿Sí?", "answers": [{"id": 1, "text": "Sí", "correct": true}]}]}""", "at least 2 answers")]
    [InlineData("""{"questions": [{"id": "1", "category": "AR-EQ1", "text": "x", "answers": []}]}""", "questions[0]: id must be a whole number")]
    [InlineData("""{"questions": [{"id": 1, "text": "x", "answers": []}]}""", "category is missing")]
    [InlineData("""{"users": [{"token": "a"}, {"token": "a"}]}""", "users[1]: token repeats")]
    [InlineData("""{"users": [{"token": "with blank"}]}""", "users[0]: token must be non-empty")]
    [InlineData("""{"videos": [{"id": 1, "category": 5}]}""", "videos[0] (id 1): category must be a string")]
    [InlineData("""{"users": [{"token": "tok\ud800"}]}""", "users[0]: token holds a lone surrogate escape")]
    [InlineData("""{"videos": [{"id": 1, "category": "1", "title": "\udfff"}]}""", "videos[0] (id 1): title holds a lone surrogate escape")]
    [InlineData("""{"\udfff": 1}""", "not valid JSON")]
    [InlineData("""{"users": [{"token": "a", "guest": "yes"}]}""", "users[0]: guest must be true or false")]
    [InlineData("""{"users": [{"token": "a", "guest": true}, {"token": "b", "guest": true}]}""", "users: only one user can be the guest")]
    [InlineData("""{"timeZone": "Mars/Olympus_Mons"}""", "timeZone: must name a time zone")]
    [InlineData("""{"timeZone": -3}""", "timeZone: must name a time zone")]
    public async Task A_malformed_content_file_stops_the_start_naming_the_file_and_the_fault(string text, string fault)
    {
        using var dir = new TempDir();
        var file = dir.Write("broken.json", text);
        // ThrowsAsync accepts this exact exception type only. Ephemeral settles the choice of
        // store, so the content is what stops the start.
        var e = await Assert.ThrowsAsync<ContentFileException>(() => CampaignServerHost.StartAsync(
            new CampaignServerOptions { ContentPath = file, Ephemeral = true, Log = _ => { } }));
        Assert.Contains(file, e.Message, StringComparison.Ordinal);
        Assert.Contains(fault, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_missing_content_file_is_named_too()
    {
        using var dir = new TempDir();
        // The directory exists and only the file is missing, which must surface as the same
        // exception type as a malformed file.
        var file = Path.Combine(dir.Path, "none.json");
        var e = await Assert.ThrowsAsync<ContentFileException>(() => CampaignServerHost.StartAsync(
            new CampaignServerOptions { ContentPath = file, Ephemeral = true, Log = _ => { } }));
        Assert.Contains(file, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task Extra_members_are_allowed_and_rounds_per_user_is_taken()
    {
        using var dir = new TempDir();
        // The unknown members sit at two levels, "note" in the root and "extra" in a user. One
        // round per user differs from the 3 seen with the sample content, so a setting that was
        // ignored would show.
        var file = dir.Write("c.json", "{\"roundsPerUser\": 1, \"note\": \"x\", \"users\": [{\"token\": \"t1\", \"extra\": 1}], \"questions\": [" + Q + "]}");
        await using var server = await Server.StartAsync(contentPath: file);
        Assert.Equal(1, server.Host.RoundsLeft("t1"));
    }

    [Fact]
    public async Task The_sample_content_has_a_guest_and_a_content_without_one_has_none()
    {
        // With no contentPath the server loads the sample content. The block disposes this server
        // before the second one starts.
        await using (var sample = await Server.StartAsync())
        {
            var guest = sample.Host.Guest;
            Assert.NotNull(guest);
            Assert.Equal(3, sample.Host.RoundsLeft(guest.Value.Token));
        }
        using var dir = new TempDir();
        // A user without a "guest" member does not become the guest, even as the only user.
        var file = dir.Write("c.json", "{\"users\": [{\"token\": \"t1\"}]}");
        await using var server = await Server.StartAsync(contentPath: file);
        Assert.Null(server.Host.Guest);
    }
}
