using Cancha.Module.Shell;
using Cancha.Platform.Core;
using Cancha.Platform.UI;
using static Cancha.Module.Texts.Tr;

namespace Cancha.Module.Scenes;

/// <summary>Shows the session's user name on the home screen.</summary>
public sealed class UserNameLabel : Component
{
    public Label? Label { get; set; }

    // set when the menu shows, not at the start that follows it: the first frame drawn holds the name
    public override void OnEnabled()
    {
        var name = FindFirst<GetUserInfo>()?.UserName();
        Label!.Text = string.IsNullOrEmpty(name) ? T("Hola") : T("Hola, {0}", name);
    }
}
