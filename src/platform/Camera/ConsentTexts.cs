namespace Cancha.Platform.Camera;

/// <summary>The words of the camera permission prompt; the product hands its own to the camera service.</summary>
public sealed record ConsentTexts(string Question, string Why, string Allow, string Deny)
{
    public static readonly ConsentTexts Plain = new("Allow this program to use the camera?", "", "Allow", "Deny");
}
