using System.Drawing;
using System.Numerics;
using Cancha.Platform.Core;
using Cancha.Platform.Media;
using Cancha.Platform.UI;

namespace Cancha.Module.Look;

/// <summary>The themed short hands of the screen builders: cards, text in the type scale, styled buttons and crests.</summary>
public static class LookUi
{
    /// <summary>A button in a style, with its eased response to hover, press and focus.</summary>
    public static Button CreateStyledButton(this SceneObject parent, string name, string text, Vector2 position, Vector2 size, ButtonStyle style, Action? onClick = null, Vector2? anchor = null)
    {
        var b = parent.CreateButton(name, text, position, size, onClick, style.FontSize, anchor);
        return b.Styled(style);
    }

    /// <summary>Gives an existing button a style and the component that keeps its label in step.</summary>
    public static Button Styled(this Button button, ButtonStyle style)
    {
        style.Apply(button);
        button.ResponseSeconds = Theme.ResponseSeconds;
        var look = button.Object.Find<ButtonLook>() ?? button.Object.Add<ButtonLook>();
        look.Style = style;
        return button;
    }

    /// <summary>A rounded card that takes the pointer, so clicks do not fall through to what is under it.</summary>
    public static Image CreateCard(this SceneObject parent, string name, Vector2 position, Vector2 size, Color? colour = null, Vector2? anchor = null, Vector2? pivot = null)
    {
        var o = parent.CreateRect(name, position, size, anchor, pivot);
        return o.Add<Image>(i =>
        {
            i.Color = colour ?? Theme.Surface;
            i.CornerRadius = Theme.CardRadius;
            i.BlocksPointer = true;
        });
    }

    /// <summary>A label in the theme's ink, of a size from the type scale.</summary>
    public static Label CreateText(this SceneObject parent, string name, string text, Vector2 position, Vector2 size, float fontSize, Color? colour = null, bool bold = false, TextAlign align = TextAlign.Center, Vector2? anchor = null)
    {
        var l = parent.CreateLabel(name, text, position, size, fontSize, colour ?? Theme.Ink, align, anchor);
        l.Bold = bold;
        return l;
    }

    /// <summary>A club's crest as an image keeping its aspect; none (and nothing drawn) when the asset is missing.</summary>
    public static Image? CreateCrest(this SceneObject parent, string name, ClubColours club, AssetCache assets, Vector2 position, float size, Vector2? anchor = null)
    {
        if (CrestSprite(club, assets, small: size <= 128) is not { } sprite)
        {
            return null;
        }
        var o = parent.CreateRect(name, position, new Vector2(size, size), anchor);
        return o.Add<Image>(i =>
        {
            i.Sprite = sprite;
            i.PreserveAspect = true;
        });
    }

    /// <summary>A club's crest picture (256 px, or 96 px when small), shared by everyone who asks; null when missing or broken.</summary>
    public static Sprite? CrestSprite(ClubColours club, AssetCache assets, bool small = false) =>
        PictureSprite(assets, small ? club.SmallCrestPath : club.CrestPath);

    /// <summary>A shipped picture as a sprite of the whole of it; null when the file is missing or no picture (the screen draws without it).</summary>
    public static Sprite? PictureSprite(AssetCache assets, string relativePath)
    {
        try
        {
            return assets.Picture(relativePath) is { } t ? Sprite.Whole(t) : null;
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }
}
