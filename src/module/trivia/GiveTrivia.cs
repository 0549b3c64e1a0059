using Cancha.Platform.Core;
using Cancha.Platform.UI;

namespace Cancha.Module.Trivia;

/// <summary>Hands the trivia screen its canvas, labels and back control, and sets the category; one per club.</summary>
public sealed class GiveTrivia : Component
{
    public TriviaInterface? info;
    public SceneObject? canvas;
    public Label? question;
    public Label? rounds;
    public SceneObject? back;
    public string apiEnd = "";

    public override void OnStarted() => info = FindFirst<TriviaInterface>();

    public void FillTriviaInterface()
    {
        info ??= FindFirst<TriviaInterface>();
        if (info is null)
        {
            throw new InvalidOperationException("no trivia screen to hand the labels to");
        }
        info.SetInfoInterface(canvas!, question!, rounds!, back!);
        GetTrivia.SetEND(apiEnd);
    }
}
