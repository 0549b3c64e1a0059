using System.Runtime.ExceptionServices;

namespace Cancha.Fuzz;

/// <summary>
/// Runs each input on a long-lived worker thread and gives up on it after a while. afl-fuzz's own timeout
/// kills the process, which ends an in-process run for good; a hang reported as an exception instead is kept
/// with the crashes and the run goes on (with a fresh worker: the hung one cannot be stopped).
/// </summary>
internal sealed class Watchdog(Action<byte[]> target, TimeSpan hangAfter)
{
    private Worker worker = new(target);

    public void Run(byte[] input)
    {
        if (!worker.Run(input, hangAfter, out var fault))
        {
            worker = new Worker(target);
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
