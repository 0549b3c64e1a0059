using Cancha.Platform.Input;

namespace Cancha.Host;

/// <summary>One line of a script: its kind, its text (label, path, log text), key and numbers.</summary>
public sealed record ScriptStep(int Line, StepKind Kind, string? Text = null, Key Key = Key.None, float[]? Numbers = null)
{
    public float[] Values => Numbers ?? [];
}
