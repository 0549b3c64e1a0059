namespace Cancha.Module.Look;

/// <summary>Font sizes in reference pixels, largest first; a screen picks from these rather than inventing sizes.</summary>
public sealed record TypeScale(float Display, float Title, float Heading, float Body, float Label, float Small, float Caption);
