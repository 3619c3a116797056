using System.Diagnostics;

namespace Desktop.Tests.Startup;

static class ProcessEnd
{
    /// <summary>
    /// Disposed, ends the process and everything it started, whatever the test's outcome (a failed
    /// assertion, a wait that timed out), and waits until they have gone.
    /// </summary>
    public static IDisposable EndedAfter(this Process process) => new Ending(process);

    sealed class Ending(Process process) : IDisposable
    {
        public void Dispose()
        {
            try
            {
                if (!process.HasExited) process.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException) { } // already gone
            process.WaitForExit(10_000);
        }
    }
}
