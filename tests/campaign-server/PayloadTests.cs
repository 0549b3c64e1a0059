/*
 * Pins down the shape of the JSON that clients read by position: the context, a trivia question
 * and the video catalogue. Values are picked with Json.At, which counts members in text order, so
 * inserting or reordering a member in a payload breaks these tests even if the names stay the
 * same. Expected values for questions and videos come from the sample content through Json.Sample,
 * which a server started without a content path is expected to serve.
 */
using System.Text.Json;

namespace Cancha.CampaignServer.Tests;

public class PayloadTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(0)]
    [InlineData(12)]
    public async Task The_context_holds_the_rounds_left_at_positions_2_3_10_0_7(int rounds)
    {
        await using var server = await Server.StartAsync();
        server.Host.SetRoundsLeft(Server.DemoToken, rounds);
        var (status, context) = await server.GetJson("/api/v2/context");
        Assert.Equal(200, status);
        var node = context.At(2, 3, 10, 0, 7);
        Assert.Equal(JsonValueKind.Number, node.ValueKind);
        // Compares the raw JSON text, so 12 must be written as 12; forms such as 12.0 or "12"
        // would fail.
        Assert.Equal(rounds.ToString(System.Globalization.CultureInfo.InvariantCulture), node.GetRawText());
    }

    [Fact]
    public async Task A_question_is_id_question_further_member_answers_and_never_tells_the_right_answer()
    {
        await using var server = await Server.StartAsync();
        using var response = await server.Client.GetAsync(new Uri("/api/games/trivia?category=AR-EQ2", UriKind.Relative));
        var text = await response.Content.ReadAsStringAsync();
        var q = JsonDocument.Parse(text).RootElement;

        // Takes the first AR-EQ2 question of the sample, so the test expects the server to give
        // that one. The id check below fails if it picks another.
        var sample = Json.Sample().GetProperty("questions").EnumerateArray().First(e => e.GetProperty("category").GetString() == "AR-EQ2");
        Assert.Equal(JsonValueKind.Number, q.At(0).ValueKind);
        Assert.Equal(sample.GetProperty("id").GetInt32(), q.At(0).GetInt32());
        Assert.Equal(sample.GetProperty("text").GetString(), q.At(1).GetString());
        Assert.Equal(JsonValueKind.Array, q.At(3).ValueKind);
        var expected = sample.GetProperty("answers").EnumerateArray().Select(a => (a.GetProperty("id").GetInt32(), a.GetProperty("text").GetString())).ToList();
        var records = q.At(3).EnumerateArray().ToList();
        // Compares ids and texts as ordered pairs, so the answers must also keep the order they
        // have in the sample.
        Assert.Equal(expected, records.Select(r => (r.At(0).GetInt32(), r.At(1).GetString())).ToList());
        // Exactly two members per answer leaves no room for a flag that marks the right one.
        Assert.All(records, r => Assert.Equal(2, r.EnumerateObject().Count()));
        // Searches the whole response and ignores case, so the sample's AR-EQ2 question and
        // answers must not contain "correct" either, not even inside a longer word.
        Assert.DoesNotContain("correct", text, StringComparison.OrdinalIgnoreCase);
        // accented letters travel as they are, not as \u escapes
        Assert.Contains("¿", text, StringComparison.Ordinal);
    }

    [Fact]
    public async Task The_catalogue_puts_youtube_id_category_and_an_absolute_url_at_positions_2_3_4()
    {
        await using var server = await Server.StartAsync();
        var (status, catalogue) = await server.GetJson("/api/videoshowcase");
        Assert.Equal(200, status);
        var sample = Json.Sample().GetProperty("videos").EnumerateArray().ToList();
        // The count has to be checked first, because Zip stops at the shorter list and would hide
        // missing or extra records.
        Assert.Equal(sample.Count, catalogue.GetArrayLength());
        foreach (var (record, source) in catalogue.EnumerateArray().Zip(sample))
        {
            Assert.Equal(source.GetProperty("youtubeId").GetString(), record.At(2).GetString());
            Assert.Equal(source.GetProperty("category").GetString(), record.At(3).GetString());
            var url = source.GetProperty("url").GetString()!;
            // A sample video without a url is a YouTube one: the url stays empty and the id must
            // have YouTube's 11 characters. Otherwise both links are resolved against the server's
            // base address.
            if (url.Length == 0)
            {
                Assert.Equal("", record.At(4).GetString());
                Assert.Equal(11, record.At(2).GetString()!.Length);
            }
            else
            {
                // Compares only the start, since the server may append a signature query to its
                // own media links.
                Assert.StartsWith(new Uri(server.Host.BaseUrl, url).AbsoluteUri, record.At(4).GetString(), StringComparison.Ordinal);
                Assert.StartsWith(new Uri(server.Host.BaseUrl, source.GetProperty("thumbnail").GetString()).AbsoluteUri, record.At(5).GetString(), StringComparison.Ordinal);
            }
        }
    }
}
