using System.Collections;
using Cancha.Platform.Core;
using Cancha.Platform.Routines;
using Cancha.Platform.UI;

namespace Cancha.Module.Shell;

/// <summary>Loads the main scene (build index 1) in the background and shows the progress on a slider.</summary>
public sealed class LoadAsyncWithBar : Component
{
    public Slider? BarSlider { get; set; }
    public SceneLoad? GameLevel { get; set; }

    public override void OnStarted() => StartRoutine(LoadAsyncOperation());

    private IEnumerator LoadAsyncOperation()
    {
        GameLevel = Runtime.LoadSceneInBackground(1);
        // no handle when the build has no scene 1: the first progress check below fails and is logged
        while (GameLevel!.Progress < 1.0f)
        {
            BarSlider!.Value = GameLevel.Progress;
            yield return Wait.EndOfFrame;
        }
    }
}
