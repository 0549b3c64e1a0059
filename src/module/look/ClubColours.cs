using System.Drawing;

namespace Cancha.Module.Look;

/// <summary>A club's colours: its kit colour, the colour it pairs with, the text drawn on the kit colour, and its crest.</summary>
public sealed record ClubColours(string Code, string Name, Color Primary, Color Secondary, Color OnPrimary, string CrestPath, string SmallCrestPath);
