/*
 * Checks how the runtime swaps scenes and finds what is in them, on a headless runner whose frames
 * the tests step by hand. Each test registers scene definitions under build indexes or asks for an
 * unknown one, then queries the runtime and its log. xUnit makes a new instance for each test, so
 * runners are not shared, and Dispose ends the one in use.
 */
using Cancha.Platform.Core;
using Cancha.Platform.Headless;
using Cancha.Platform.Physics;

namespace Cancha.Platform.Tests.Behavior;

public sealed class SceneTests : IDisposable
{
    private readonly HeadlessRunner runner = new();

    public void Dispose() => runner.Dispose();

    [Fact]
    public void A_background_load_reports_progress_then_replaces_the_loaded_scenes_once_ready()
    {
        // Holds the second scene's loader open until SetResult, so the half-loaded state lasts as
        // long as the test needs it.
        var gate = new TaskCompletionSource();
        var rt = runner.Runtime;
        rt.RegisterScene(0, new SceneDefinition("first", s => s.Create("first-object")));
        rt.RegisterScene(1, new SceneDefinition("second", s => s.Create("second-object"), async (progress, ct) =>
        {
            progress.Report(0.5f);
            await gate.Task;
        }));
        rt.LoadSceneNow(0);

        var load = rt.LoadSceneInBackground(1)!;
        Assert.True(runner.RunUntil(() => load.Progress > 0, 5));
        // With the gate shut, more frames must neither raise the progress nor swap the scenes. The
        // loader's 0.5 shows as 0.45, so its report is scaled by 0.9 here.
        runner.Step(3);
        Assert.Equal(0.45f, load.Progress, 3);
        Assert.NotNull(rt.FindObject("first-object"));

        gate.SetResult();
        Assert.True(runner.RunUntil(() => load.IsDone, 5));
        Assert.Equal(1f, load.Progress);
        Assert.Null(rt.FindObject("first-object"));
        Assert.NotNull(rt.FindObject("second-object"));
        Assert.Equal("second", rt.ActiveScene!.Name);
    }

    [Fact]
    public void Collecting_the_shown_components_of_a_kind_takes_that_kind_or_all_it_covers_but_no_hidden_one()
    {
        var rt = runner.Runtime;
        rt.RegisterScene(1, new SceneDefinition("main", s =>
        {
            s.Create("box").Add<BoxCollider>();
            s.Create("ball").Add<SphereCollider>();
            var hidden = s.Create("hidden");
            hidden.Add<BoxCollider>();
            hidden.SetActive(false);
            // This is the second way to be hidden: a disabled component on an active object, where
            // the one above is an enabled component on an inactive object.
            s.Create("switched-off").Add<BoxCollider>().Enabled = false;
        }));
        rt.LoadSceneNow(1);
        var boxes = new List<BoxCollider>();
        rt.CollectActive(boxes);
        var colliders = new List<Collider>();
        rt.CollectActive(colliders);
        Assert.Equal(["box"], boxes.Select(b => b.Object.Name));
        Assert.Equal(["box", "ball"], colliders.Select(c => c.Object.Name));
    }

    [Fact]
    public void An_unknown_build_index_gives_no_load_handle_and_an_error_line()
    {
        Assert.Null(runner.Runtime.LoadSceneInBackground(7));
        Assert.Contains(runner.Log.Lines, l => l.Contains("build index 7", StringComparison.Ordinal));
    }

    [Fact]
    public void Objects_kept_across_scene_changes_survive_a_reload_of_the_same_scene()
    {
        var rt = runner.Runtime;
        var builds = 0;
        rt.RegisterScene(1, new SceneDefinition("main", s =>
        {
            builds++;
            s.Create("scene-object");
        }));
        rt.LoadSceneNow(1);
        var kept = rt.CreateObject("kept");
        var keptChild = rt.CreateObject("kept-child", kept);
        // Only the child is marked, yet its parent must survive as well.
        rt.KeepAcrossScenes(keptChild);
        var sceneObject = rt.FindObject("scene-object")!;

        // The swap has taken place after the next step; builds reaching 2 shows that the scene was
        // really built again.
        rt.LoadScene(1);
        runner.Step();

        Assert.Equal(2, builds);
        Assert.True(sceneObject.IsDestroyed);
        Assert.False(kept.IsDestroyed);
        Assert.False(keptChild.IsDestroyed);
        Assert.Same(kept, rt.FindObject("kept"));
        Assert.NotSame(sceneObject, rt.FindObject("scene-object"));
    }
}
