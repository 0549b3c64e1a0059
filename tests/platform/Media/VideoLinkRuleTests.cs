/*
 * Runs VideoLinkRule.Refusal over a table of links with a single allowed media folder. A null
 * answer means the link passes; otherwise the answer must contain the row's expected text.
 */
using Cancha.Platform.Video;

namespace Cancha.Platform.Tests.Media;

/// <summary>Which catalogue links may reach the video decoder.</summary>
public sealed class VideoLinkRuleTests
{
    private const string Media = "/opt/cancha/assets";

    /// <summary>
    /// Two refused paths begin with the same characters as the allowed folder: one climbs out
    /// through "..", the other is the sibling "assets-other". A plain prefix comparison would pass
    /// both, so these rows require resolved paths and a folder boundary.
    /// </summary>
    public static TheoryData<string, string?> Links => new()
    {
        { "http://127.0.0.1:5080/media/kov-est-1.mp4?sig=ab", null },
        { "HTTPS://cdn.example/clip.mp4", null },
        { "/opt/cancha/assets/clips/intro.mp4", null },
        { "/opt/cancha/assets/../../../etc/passwd", "outside the program's media" },
        { "/opt/cancha/assets-other/x.mp4", "outside the program's media" },
        { "/etc/passwd", "outside the program's media" },
        { "file:///etc/passwd", "the scheme 'file'" },
        { "file:///opt/cancha/assets/clips/intro.mp4", "the scheme 'file'" },
        { "rtsp://cams.example/live", "the scheme 'rtsp'" },
        { "v4l2:///dev/video0", "the scheme 'v4l2'" },
        { "http:///nohost", "" },
        { "clips/intro.mp4", "neither a URL nor a file path" },
        { "http://h/a.mp4\n:sout=#file{dst=/tmp/x}", "control characters" },
        { " ", "empty" },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void Only_web_links_and_the_programs_own_media_pass(string link, string? refusal)
    {
        var why = VideoLinkRule.Refusal(link, [Media]);
        if (refusal is null)
        {
            Assert.Null(why);
        }
        else
        {
            Assert.NotNull(why);
            // Ordinal matching makes the refusal's wording and casing part of what is tested.
            Assert.Contains(refusal, why, StringComparison.Ordinal);
        }
    }
}
