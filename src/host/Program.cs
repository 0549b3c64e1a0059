/*
 * Parses the arguments, loads any script and checks the display before the host app runs, whose
 * result becomes the exit code.
 */
using Cancha.Host;
using Cancha.Platform.Desktop;

// first of all, while glibc still takes a limit on its arenas
NativeHeap.Configure();

HostOptions options;
IReadOnlyList<ScriptStep>? script = null;
try
{
    options = CommandLine.Parse(args);
    if (options.Help)
    {
        Console.WriteLine(CommandLine.Usage);
        return 0;
    }
    if (options.ScriptPath is { } path)
    {
        // Loaded ahead of the display check, so an unreadable script exits with 2, like a bad
        // option.
        script = AutomationScript.Load(path);
    }
}
catch (Exception ex) when (ex is UsageException or ScriptException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"error: {ex.Message}");
    return 2;
}

if (DesktopWindow.DisplayProblem() is { } problem)
{
    Console.Error.WriteLine($"error: {problem}");
    return 1;
}

return await new HostApp(options, script).RunAsync().ConfigureAwait(false);
