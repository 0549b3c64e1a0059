using Cancha.Platform.Core;
using Cancha.Platform.UI;

namespace Cancha.Module.Trivia;

/// <summary>Hands the trivia screen its canvas, labels and back control, and sets the category; one per club.</summary>
public sealed class GiveTrivia : Component
{
    public TriviaInterface? Info { get; set; }
    public SceneObject? Canvas { get; set; }
    public Label? Question { get; set; }
    public Label? Rounds { get; set; }
    public SceneObject? Back { get; set; }
    public string ApiEnd { get; set; } = "";

    public override void OnStarted() => Info = FindFirst<TriviaInterface>();

    public void FillTriviaInterface()
    {
        Info ??= FindFirst<TriviaInterface>();
        if (Info is null)
        {
            throw new InvalidOperationException("no trivia screen to hand the labels to");
        }
        Info.SetInfoInterface(Canvas!, Question!, Rounds!, Back!);
        GetTrivia.SetEnd(ApiEnd);
    }
}
