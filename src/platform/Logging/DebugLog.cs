using System.Text;

namespace Cancha.Platform.Logging;

/// <summary>
/// The debug log: every line goes to the log file in the data folder (when one is set) and to an in-memory
/// list that tests and the automation script read; standard output, which is for a person, gets the warnings,
/// the errors and the notices (<see cref="Notice"/>), or every line when <see cref="Verbose"/> is set.
/// Background threads log too, so the writer is guarded by a lock; component code never sees it.
/// </summary>
public sealed class DebugLog : IDisposable
{
    private readonly object gate = new();
    private readonly List<string> lines = new();
    private StreamWriter? file;

    public DebugLog(bool echoToConsole = true) => EchoToConsole = echoToConsole;

    /// <summary>Lines kept in memory; older ones are dropped so a long run does not grow without end.</summary>
    public int MemoryLimit { get; set; } = 20_000;

    public bool EchoToConsole { get; set; }

    /// <summary>Every line on the console too, not only what a person needs (the program's --verbose).</summary>
    public bool Verbose { get; set; }

    /// <summary>Raised after a line was written, on the thread that wrote it.</summary>
    public event Action<string>? LineWritten;

    public string? FilePath { get; private set; }

    /// <summary>When set, every line starts with its value, "[  123 ms] ": milliseconds since the process started.</summary>
    public Func<double>? Stamp { get; set; }

    public void OpenFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false))
            {
                AutoFlush = true,
            };
            FilePath = path;
        }
    }

    public void Info(string line) => Write(line);

    /// <summary>A line a person at the console needs (where the program listens, the figures at exit).</summary>
    public void Notice(string line) => Write(line, forPerson: true);

    public void Warning(string line) => Write("warning: " + line, forPerson: true);

    public void Error(string line) => Write("error: " + line, forPerson: true);

    public void Exception(string context, Exception ex) => Write($"error: {context}: {ex.GetType().Name}: {ex.Message}{Environment.NewLine}{ex.StackTrace}", forPerson: true);

    public void Write(string line) => Write(line, line.StartsWith("error: ", StringComparison.Ordinal) || line.StartsWith("warning: ", StringComparison.Ordinal));

    private void Write(string line, bool forPerson)
    {
        if (Stamp is { } stamp)
        {
            line = FormattableString.Invariant($"[{stamp(),5:0} ms] {line}");
        }
        lock (gate)
        {
            lines.Add(line);
            if (lines.Count > MemoryLimit)
            {
                // drop the older half in one go rather than shifting the list per line
                lines.RemoveRange(0, lines.Count / 2);
            }
            if (EchoToConsole && (forPerson || Verbose))
            {
                Console.Out.WriteLine(line);
            }
            try
            {
                file?.WriteLine(line);
            }
            catch (IOException)
            {
                // a full disk must not take the program down; the console still has the line
                file = null;
            }
        }
        LineWritten?.Invoke(line);
    }

    /// <summary>A copy of the kept lines, oldest first.</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (gate)
            {
                return lines.ToArray();
            }
        }
    }

    public bool Contains(string text)
    {
        lock (gate)
        {
            foreach (var l in lines)
            {
                if (l.Contains(text, StringComparison.Ordinal))
                {
                    return true;
                }
            }
            return false;
        }
    }

    public int Count(string text)
    {
        lock (gate)
        {
            return lines.Count(l => l.Contains(text, StringComparison.Ordinal));
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }
}
