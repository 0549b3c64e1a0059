using System.Runtime.ExceptionServices;

namespace Cancha.Fuzz;

/// <summary>
/// Runs each input on a long-lived worker thread and gives up on it after a while. afl-fuzz's own timeout
/// kills the process and ends an in-process run without keeping the input, so a hang is written to
/// <paramref name="keepIn"/> (afl-fuzz does not keep what fails while it trims an input) and reported as an
/// exception. The hung thread cannot be stopped and would blur the coverage of every later input, so the
/// run ends at the next input.
/// </summary>
internal sealed class Watchdog(Action<byte[]> target, TimeSpan hangAfter, string? keepIn)
{
    private readonly Worker worker = new(target);
    private bool hung;

    public void Run(byte[] input)
    {
        if (hung)
        {
            Console.Error.WriteLine("a hang was found and kept with the crashes; this run ends here");
            Environment.Exit(3);
        }
        if (!worker.Run(input, hangAfter, out var fault))
        {
            hung = true;
            if (keepIn is not null)
            {
                Directory.CreateDirectory(keepIn);
                File.WriteAllBytes(Path.Combine(keepIn, $"hang-{DateTime.UtcNow:yyyyMMdd-HHmmss-fff}"), input);
            }
            throw new TimeoutException($"the input still runs after {hangAfter.TotalSeconds:0} s: a hang");
        }
        fault?.Throw();
    }

    private sealed class Worker
    {
        private readonly Action<byte[]> target;
        private readonly SemaphoreSlim start = new(0);
        private readonly SemaphoreSlim done = new(0);
        private byte[] input = [];
        private ExceptionDispatchInfo? fault;

        public Worker(Action<byte[]> target)
        {
            this.target = target;
            new Thread(Loop) { IsBackground = true, Name = "fuzz target" }.Start();
        }

        public bool Run(byte[] data, TimeSpan hangAfter, out ExceptionDispatchInfo? error)
        {
            input = data;
            fault = null;
            start.Release();
            var finished = done.Wait(hangAfter);
            error = fault;
            return finished;
        }

        private void Loop()
        {
            while (true)
            {
                start.Wait();
                try
                {
                    target(input);
                }
                catch (Exception ex)
                {
                    fault = ExceptionDispatchInfo.Capture(ex);
                }
                done.Release();
            }
        }
    }
}
