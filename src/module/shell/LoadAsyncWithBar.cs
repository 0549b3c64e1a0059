using System.Collections;
using Cancha.Platform.Core;
using Cancha.Platform.Routines;
using Cancha.Platform.UI;

namespace Cancha.Module.Shell;

/// <summary>Loads the main scene (build index 1) in the background and shows the progress on a slider.</summary>
public sealed class LoadAsyncWithBar : Component
{
    public Slider? barSlider;
    public SceneLoad? gameLevel;

    public override void OnStarted() => StartRoutine(LoadAsyncOperation());

    private IEnumerator LoadAsyncOperation()
    {
        gameLevel = Runtime.LoadSceneInBackground(1);
        // no handle when the build has no scene 1: the first progress check below fails and is logged
        while (gameLevel!.Progress < 1.0f)
        {
            barSlider!.Value = gameLevel.Progress;
            yield return Wait.EndOfFrame;
        }
    }
}
