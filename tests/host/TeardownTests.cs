using Cancha.Platform.Core;
using Cancha.Platform.Headless;

namespace Cancha.Host.Tests;

/// <summary>When the host is done with a runtime (unload, quit, window closed) every object's destroy step runs.</summary>
public class TeardownTests
{
    private sealed class Witness : Component
    {
        public List<string>? Destroyed;

        public override void OnDestroyed() => Destroyed!.Add(Object.Name);
    }

    [Fact]
    public void Every_loaded_and_kept_object_is_destroyed_with_its_destroy_step()
    {
        using var runner = new HeadlessRunner();
        var destroyed = new List<string>();
        var scene = runner.LoadEmptyScene();
        var parent = scene.Create("parent");
        parent.Add<Witness>(w => w.Destroyed = destroyed);
        scene.Create("child", parent).Add<Witness>(w => w.Destroyed = destroyed);
        var kept = scene.Create("kept");
        kept.Add<Witness>(w => w.Destroyed = destroyed);
        runner.Step();
        runner.Runtime.KeepAcrossScenes(kept);

        runner.Runtime.DestroyAllNow();

        Assert.Equal(["child", "parent", "kept"], destroyed);
        Assert.Null(runner.Runtime.FindFirst<Witness>());
        Assert.Empty(runner.Runtime.LoadedScenes);
        // the runtime still steps frames afterwards without touching what was destroyed
        runner.Step();
        Assert.Equal(3, destroyed.Count);
    }
}
