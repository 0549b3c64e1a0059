using Cancha.Platform.Core;
using Cancha.Platform.Media;
using Cancha.Platform.UI;

namespace Cancha.Module.Selfie;

/// <summary>On each picker button: which roster entry the button stands for.</summary>
public sealed class SelfieSetter : Component
{
    public Image? PlayerImage { get; set; }

    /// <summary>Position in the whole roster, not among the club's buttons.</summary>
    public int Number { get; set; }

    public SelfieManager? SelfieManager { get; set; }

    public override void OnStarted() => SelfieManager = FindFirst<SelfieManager>();

    /// <summary>The button's click: choose this button's player.</summary>
    public void SendNumber()
    {
        SelfieManager!.SetSelected(Number);
        SelfieManager.SetSelfie();
    }

    public void SetButton(int x, Sprite? sprite)
    {
        Number = x;
        PlayerImage!.Sprite = sprite;
    }
}
