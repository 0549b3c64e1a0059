using Cancha.Platform.Core;
using Cancha.Platform.Input;
using Cancha.Platform.Logging;

namespace Cancha.Host;

/// <summary>What the script runner needs from the host between frames.</summary>
public interface IScriptHost
{
    /// <summary>The runtime shown now (the module, or the host's own screen after an unload).</summary>
    Runtime Current { get; }

    ScriptedInput Input { get; }

    DebugLog Log { get; }

    /// <summary>Real seconds since the host started.</summary>
    double Now { get; }

    /// <summary>Saves the frame drawn last as PNG.</summary>
    void SaveScreenshot(string path);

    /// <summary>Asks the window for a new size, as a user dragging its border would.</summary>
    void ResizeWindow(int width, int height);
}
