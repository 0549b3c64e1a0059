using System.Drawing;

namespace Cancha.Platform.Desktop;

/// <summary>
/// A label as the renderer drew it last frame: its object's name, its text, its window rectangle, its colour, and
/// whether its lines fit inside the rectangle (a text that does not is cut or runs over its neighbours).
/// </summary>
public sealed record DrawnText(string Name, string Text, RectangleF Rect, Color Colour, bool Fits = true);
