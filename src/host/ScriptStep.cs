using Cancha.Platform.Input;

namespace Cancha.Host;

/// <summary>
/// One line of a script. Each kind of step is a record of its own (under Steps/) that carries its values and
/// plays its frames through <see cref="Run"/>; <see cref="Text"/>, <see cref="Key"/> and <see cref="Values"/>
/// give its arguments in one shape for listings and tests.
/// </summary>
public abstract record ScriptStep(int Line)
{
    public abstract StepKind Kind { get; }

    /// <summary>The step's text (label, path, log text), or null.</summary>
    public virtual string? Text => null;

    public virtual Key Key => Key.None;

    /// <summary>The step's numbers, in the order the line gives them.</summary>
    public virtual float[] Values => [];

    /// <summary>The frames of the step: true to run a frame, false to end the script.</summary>
    public abstract IEnumerable<bool> Run(ScriptRunner runner);
}
