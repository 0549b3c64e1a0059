/*
 * Feeds TrackingDebounce one picture at a time and checks its Found state, the change flag that
 * Add returns, and Reset.
 */
using Cancha.Platform.Ar;

namespace Cancha.Platform.Tests.Behavior;

public sealed class TrackingDebounceTests
{
    /// <summary>Pictures: T tracked, m missed; the found state after each picture, and where it changed.</summary>
    [Theory]
    [InlineData("T", "-")]
    [InlineData("TT", "-F")]
    [InlineData("TmT", "---")]
    [InlineData("TTmmmm", "-FFFFF")]
    [InlineData("TTmmmmm", "-FFFFF-")]
    [InlineData("TTmmmmTmmmmm", "-FFFFFFFFFF-")]
    [InlineData("TTmmmmmTmTT", "-FFFFF----F")]
    [InlineData("mmmmmm", "------")]
    public void Found_takes_two_tracked_pictures_in_a_row_and_lost_five_missed(string pictures, string expected)
    {
        var d = new TrackingDebounce();
        var states = new char[pictures.Length];
        var changes = 0;
        for (var i = 0; i < pictures.Length; i++)
        {
            // Add must return true exactly when this picture flips Found, so the state is read
            // before and after it.
            var before = d.Found;
            var changed = d.Add(pictures[i] == 'T');
            Assert.Equal(before != d.Found, changed);
            changes += changed ? 1 : 0;
            states[i] = d.Found ? 'F' : '-';
        }
        Assert.Equal(expected, new string(states));
        // Found starts out false, so an F in first place would be one more change; "-FFFFF----F"
        // gives 3.
        Assert.Equal(expected.Zip(expected.Skip(1)).Count(p => p.First != p.Second) + (expected[0] == 'F' ? 1 : 0), changes);
    }

    [Fact]
    public void A_reset_forgets_the_run_of_tracked_pictures()
    {
        var d = new TrackingDebounce();
        d.Add(true);
        d.Reset();
        // Without the reset this would be the second tracked picture in a row and would report a
        // change.
        Assert.False(d.Add(true));
        Assert.True(d.Add(true));
    }
}
