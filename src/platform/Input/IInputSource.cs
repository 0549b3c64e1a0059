namespace Cancha.Platform.Input;

/// <summary>The source of input: the window's devices, or a script.</summary>
public interface IInputSource
{
    void Sample(InputSample into);

    /// <summary>Applies the pointer lock that the program asked for (hidden and held in place).</summary>
    void SetPointerLocked(bool locked)
    {
    }
}
