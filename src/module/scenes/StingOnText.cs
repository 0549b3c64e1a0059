using Cancha.Platform.Audio;
using Cancha.Platform.Core;
using Cancha.Platform.UI;

namespace Cancha.Module.Scenes;

/// <summary>Plays a music sting when a label comes to show one text (the trivia's "won"), once each time it does.</summary>
public sealed class StingOnText : Component
{
    public Label? Label { get; set; }
    public string Text { get; set; } = "";
    public SoundSource? Sting { get; set; }

    private bool showing;

    public override void OnFrame()
    {
        var now = Label is not null && Label.Text == Text;
        if (now && !showing)
        {
            Sting?.Play();
        }
        showing = now;
    }
}
