using Cancha.Platform.Audio;
using Cancha.Platform.Core;
using Cancha.Platform.UI;

namespace Cancha.Module.Scenes;

/// <summary>Plays a music sting when a label comes to show one text (the trivia's "won"), once each time it does.</summary>
public sealed class StingOnText : Component
{
    public Label? label;
    public string text = "";
    public SoundSource? sting;

    private bool showing;

    public override void OnFrame()
    {
        var now = label is not null && label.Text == text;
        if (now && !showing)
        {
            sting?.Play();
        }
        showing = now;
    }
}
