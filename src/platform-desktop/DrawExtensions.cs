namespace Cancha.Platform.Desktop;

/// <summary>The draw extensions of one runtime, in the order they were added.</summary>
public sealed class DrawExtensions : List<IDrawExtension>
{
}
