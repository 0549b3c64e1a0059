/*
 * Builds UI trees in code: CreateCanvas makes a root, and the control helpers make a child through
 * CreateRect, add their component and return it. CreatePanel returns the object itself, ready to
 * be the parent of further calls. Sizes are in reference pixels, and ScreenRect is only filled in
 * when UiSystem.Layout next runs.
 */
using System.Drawing;
using System.Numerics;
using Cancha.Platform.Core;

namespace Cancha.Platform.UI;

/// <summary>Short hands for the scene builders: canvases, panels, labels, buttons, images and sliders.</summary>
public static class UiFactory
{
    public static Canvas CreateCanvas(this Scene scene, string name, int sortOrder = 0, float referenceWidth = 1280, float referenceHeight = 720)
    {
        var o = scene.Create(name);
        // The canvas object gets no UiRect here, so its children are anchored to the whole window.
        return o.Add<Canvas>(c =>
        {
            c.SortOrder = sortOrder;
            c.ReferenceWidth = referenceWidth;
            c.ReferenceHeight = referenceHeight;
        });
    }

    /// <summary>An empty rectangle; anchors at the centre of the parent unless given.</summary>
    public static SceneObject CreateRect(this SceneObject parent, string name, Vector2 position, Vector2 size, Vector2? anchor = null, Vector2? pivot = null)
    {
        var scene = parent.Scene;
        var o = scene is null ? parent.Runtime.CreateTemplate(name) : scene.Create(name, parent);
        // With no scene to create it under the parent, the new template object has to be attached
        // by hand.
        if (scene is null)
        {
            o.SetParent(parent, keepWorldPose: false);
        }
        var a = anchor ?? new Vector2(0.5f, 0.5f);
        o.Add<UiRect>(r =>
        {
            // Equal anchors add none of the parent's size, so Size alone sets the extent. The
            // pivot stays centred unless given: with anchor (0, 1) and size 100 by 30, position
            // (50, -15) sits flush in the parent's top-left corner.
            r.AnchorMin = a;
            r.AnchorMax = a;
            r.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
            r.Position = position;
            r.Size = size;
        });
        return o;
    }

    /// <summary>A rectangle that fills its parent (less an inset), optionally with a coloured background.</summary>
    public static SceneObject CreatePanel(this SceneObject parent, string name, Color? background = null, float inset = 0)
    {
        var o = parent.CreateRect(name, Vector2.Zero, Vector2.Zero);
        // Replaces the centre anchors and zero size: an inset of 10 stores -20, so at scale 1 a
        // parent 300 wide gives 280.
        o.Require<UiRect>().Stretch(inset);
        if (background is { } bg)
        {
            o.Add<Image>(i =>
            {
                i.Color = bg;
                // Stops clicks reaching controls behind; a panel without a background lets them
                // through.
                i.BlocksPointer = true;
            });
        }
        return o;
    }

    public static Label CreateLabel(this SceneObject parent, string name, string text, Vector2 position, Vector2 size, float fontSize = 28, Color? color = null, TextAlign align = TextAlign.Center, Vector2? anchor = null)
    {
        var o = parent.CreateRect(name, position, size, anchor);
        return o.Add<Label>(l =>
        {
            l.Text = text;
            l.FontSize = fontSize;
            l.Color = color ?? Color.White;
            l.Align = align;
        });
    }

    /// <summary>A button with a text label filling it; <paramref name="onClick"/> is added to its click binding.</summary>
    public static Button CreateButton(this SceneObject parent, string name, string text, Vector2 position, Vector2 size, Action? onClick = null, float fontSize = 26, Vector2? anchor = null)
    {
        var o = parent.CreateRect(name, position, size, anchor);
        var b = o.Add<Button>();
        if (onClick is not null)
        {
            b.OnClick.Add(onClick);
        }
        // With no background and no pointer blocking, the hit test skips the text and finds the
        // button.
        var label = o.CreatePanel(name + "-text");
        label.Add<Label>(l =>
        {
            l.Text = text;
            l.FontSize = fontSize;
        });
        return b;
    }

    public static Image CreateImage(this SceneObject parent, string name, Vector2 position, Vector2 size, Color color, Vector2? anchor = null)
    {
        var o = parent.CreateRect(name, position, size, anchor);
        return o.Add<Image>(i => i.Color = color);
    }

    public static RawImage CreateRawImage(this SceneObject parent, string name, Vector2 position, Vector2 size, Vector2? anchor = null)
    {
        var o = parent.CreateRect(name, position, size, anchor);
        return o.Add<RawImage>();
    }

    public static Slider CreateSlider(this SceneObject parent, string name, Vector2 position, Vector2 size, float value = 0, Vector2? anchor = null)
    {
        var o = parent.CreateRect(name, position, size, anchor);
        var s = o.Add<Slider>(x => x.Color = Color.FromArgb(255, 60, 60, 70));
        // Clamped to the default range 0 to 1, so a caller that widens the range must set Value
        // again; dragging also needs Interactable, which starts false.
        s.Value = value;
        return s;
    }
}
