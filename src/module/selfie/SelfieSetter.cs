using Cancha.Platform.Core;
using Cancha.Platform.Media;
using Cancha.Platform.UI;

namespace Cancha.Module.Selfie;

/// <summary>On each picker button: which roster entry the button stands for.</summary>
public sealed class SelfieSetter : Component
{
    public Image? playerImage;

    /// <summary>Position in the whole roster, not among the club's buttons.</summary>
    public int number;

    public SelfieManager? selfieManager;

    public override void OnStarted() => selfieManager = FindFirst<SelfieManager>();

    /// <summary>The button's click: choose this button's player.</summary>
    public void SendNumber()
    {
        selfieManager!.SetSelected(number);
        selfieManager.SetSelfie();
    }

    public void SetButton(int x, Sprite? sprite)
    {
        number = x;
        playerImage!.Sprite = sprite;
    }
}
