using System.Drawing;
using System.Numerics;
using Cancha.Platform.Core;
using Cancha.Platform.UI;

namespace Cancha.Platform.Camera;

/// <summary>
/// The desktop's camera permission: a prompt in the window, over everything else, with an allow and a deny
/// button in the product's words. It lives across scene changes until answered.
/// </summary>
public static class CameraConsentPrompt
{
    public const string AllowButton = "camera-allow";
    public const string DenyButton = "camera-deny";

    /// <summary>
    /// Shows the prompt; <paramref name="answered"/> hears the answer before the task completes with it, and
    /// <paramref name="dress"/> (if any) gets the prompt's root once it is built, to give it the program's look.
    /// </summary>
    public static Task<bool> Ask(Runtime runtime, ConsentTexts texts, Action<bool>? answered = null, Action<SceneObject>? dress = null)
    {
        var answer = new TaskCompletionSource<bool>();
        var root = runtime.CreateObject("camera-consent");
        runtime.KeepAcrossScenes(root);
        root.Add<Canvas>(c => c.SortOrder = 1000);
        root.Add<ModalScope>();
        var shade = root.CreatePanel("camera-consent-shade", Color.FromArgb(170, 0, 0, 0));
        var box = shade.CreateImage("camera-consent-box", Vector2.Zero, new Vector2(760, 300), Color.FromArgb(255, 28, 36, 52));
        box.CornerRadius = 12;
        box.BlocksPointer = true;
        box.Object.CreateLabel("camera-consent-question", texts.Question, new Vector2(0, 95), new Vector2(720, 44), 30);
        box.Object.CreateLabel("camera-consent-why", texts.Why, new Vector2(0, 25), new Vector2(720, 64), 20, Color.FromArgb(255, 190, 200, 210));
        void Answer(bool granted)
        {
            if (answer.Task.IsCompleted)
            {
                return;
            }
            runtime.Log.Info(granted ? "camera permission granted" : "camera permission refused");
            runtime.Destroy(root);
            answered?.Invoke(granted);
            answer.TrySetResult(granted);
        }
        // Enter with nothing focused is "allow": the answer a person who opened the camera came to give
        root.Require<ModalScope>().DefaultButton = box.Object.CreateButton(AllowButton, texts.Allow, new Vector2(-140, -90), new Vector2(240, 60), () => Answer(true));
        box.Object.CreateButton(DenyButton, texts.Deny, new Vector2(140, -90), new Vector2(240, 60), () => Answer(false));
        // Escape is "not now", as closing a system prompt is
        root.Add<EscapeKey>().OnEscape.Add(() => Answer(false));
        dress?.Invoke(root);
        runtime.Log.Info("camera permission asked");
        return answer.Task;
    }
}
