using System.Drawing;
using Cancha.Module.Video;

namespace Cancha.Module.Tests.Video;

/// <summary>Where a click on the timeline and an arrow key take a video, and how its times read.</summary>
public sealed class TimelineTests
{
    // a bar from x 522 to 1078 in the window, as the videos screen lays it out at 1280x720
    private static readonly RectangleF Bar = new(522, 540, 556, 14);

    public static TheoryData<string, float, double, double> Clicks => new()
    {
        { "the centre is the middle", 800, 20, 10 },
        { "the left edge is the start", 522, 20, 0 },
        { "the right edge is the end", 1078, 20, 20 },
        { "a quarter of the way", 661, 30, 7.5 },
        { "left of the bar is still the start (a drag past its end)", 100, 20, 0 },
        { "right of the bar is still the end", 1270, 20, 20 },
        { "a video of unknown length goes nowhere", 800, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Clicks))]
    public void A_point_of_the_bar_stands_for_its_share_of_the_video(string because, float x, double duration, double expected) =>
        Assert.True(Math.Abs(VideoTimeline.SecondsAt(x, Bar, duration) - expected) < 0.01, because);

    [Theory]
    [InlineData(10, 5, 20, 15)]
    [InlineData(10, -5, 20, 5)]
    [InlineData(17, 5, 20, 20)]
    [InlineData(3, -5, 20, 0)]
    [InlineData(0, 5, 0, 0)]
    public void An_arrow_steps_five_seconds_within_the_video(double at, double step, double duration, double expected) =>
        Assert.Equal(expected, VideoTimeline.Stepped(at, step, duration));

    [Theory]
    [InlineData(0, "0:00")]
    [InlineData(9.99, "0:09")]
    [InlineData(65, "1:05")]
    [InlineData(3599, "59:59")]
    [InlineData(3725, "1:02:05")]
    [InlineData(-4, "0:00")]
    [InlineData(double.NaN, "0:00")]
    public void Times_read_as_minutes_and_seconds(double seconds, string text) =>
        Assert.Equal(text, VideoTimeline.ClockText(seconds));
}
