/*
 * Tests two small components in an empty scene, without the penalty screen: OnCollision, which
 * passes trigger and contact events on when the tag fits, and SoundTrigger, which starts the
 * sounds on its object. Handlers are called directly for the first, while the second needs frames
 * to start and to serve its flag. The silent output records each start, so starts can be counted.
 */
using Cancha.Module.Penalty;
using Cancha.Platform.Audio;
using Cancha.Platform.Core;
using Cancha.Platform.Headless;
using Cancha.Platform.Physics;

namespace Cancha.Module.Tests.Penalty;

public sealed class RelayAndSoundTests : IDisposable
{
    private readonly HeadlessRunner runner = new();
    private readonly Scene scene;
    private readonly SilentAudioOutput output = new() { RecordStarts = true };

    public RelayAndSoundTests()
    {
        scene = runner.LoadEmptyScene();
        runner.Runtime.Services.Set<IAudioOutput>(output);
    }

    public void Dispose() => runner.Dispose();

    [Theory]
    [InlineData("Ball", "Ball", 1)]
    [InlineData("Ball", "ball", 0)]
    [InlineData("Ball", "Keeper", 0)]
    [InlineData(null, "", 0)]
    [InlineData("", "", 0)]
    public void The_relay_invokes_the_binding_of_the_path_only_for_the_exact_tag(string? wanted, string tag, int expected)
    {
        // An unset or empty wanted tag matches nothing, not even an object whose tag is empty as
        // well. The counters are separate to show that a trigger never fires the contact binding,
        // nor a contact the trigger binding.
        var goal = scene.Create("goal");
        goal.Add<BoxCollider>(c => c.IsTrigger = true);
        var onTrigger = 0;
        var onContact = 0;
        var relay = goal.Add<OnCollision>(o => o.TagToTrigger = wanted);
        relay.EventOnTrigger.Add(() => onTrigger++);
        relay.TriggerOnCollision.Add(() => onContact++);
        var other = scene.Create("other");
        other.Tag = tag;

        relay.OnTriggerEntered(other);
        Assert.Equal((expected, 0), (onTrigger, onContact));
        relay.OnContactBegin(new Contact(other, default, default, 1));
        Assert.Equal((expected, expected), (onTrigger, onContact));
    }

    [Fact]
    public void The_sound_player_starts_only_sounds_that_are_not_playing_and_serves_its_flag_in_the_next_frame()
    {
        var o = scene.Create("fx");
        // the shipped cheer, 2.6 seconds long
        var clip = SoundClip.FromWav("cheer", File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "sounds", "cheer.wav")));
        Assert.Equal(2.6f, clip.Duration, 2);
        var a = o.Add<SoundSource>(s => s.Clip = clip);
        var b = o.Add<SoundSource>(s => s.Clip = clip);
        var player = o.Add<SoundTrigger>();
        // before it started it has no list: nothing plays
        player.Play();
        Assert.Empty(output.Started);
        runner.Step();
        player.Play();
        // The second call adds nothing, because both sources still play: two sources give two
        // starts, not four.
        player.Play();
        Assert.Equal(2, output.Started.Count);
        Assert.True(a.IsPlaying && b.IsPlaying);

        // Longer than the clip's 2.6 s, so both sources are free to start again.
        runner.RunFor(2.7);
        player.PlayOnStart = true;
        Assert.Equal(2, output.Started.Count);
        runner.Step();
        Assert.Equal(4, output.Started.Count);
        Assert.False(player.PlayOnStart);
        // The sounds began one frame ago and still play, so this request starts none and the count
        // stays at 4.
        player.PlayOnStart = true;
        runner.Step();
        Assert.Equal(4, output.Started.Count);
    }
}
