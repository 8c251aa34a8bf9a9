using System.Runtime.InteropServices;

namespace EndToEnd.Tests;

/// <summary>
/// Holds a program still for a moment, as one slow frame on a busy machine does: X input sent meanwhile waits in the X
/// server's queue and reaches the program all within its next frame.
/// </summary>
internal static class HeldStill
{
    private const int SigStop = 19;
    private const int SigCont = 18;

    /// <summary>Stops the process, runs <paramref name="send"/>, lets the server turn what it sent into events, and lets the process go on.</summary>
    public static void While(int processId, Action send)
    {
        if (kill(processId, SigStop) != 0) Assert.Fail($"process {processId} could not be stopped (errno {Marshal.GetLastPInvokeError()})");
        try
        {
            send();
            Thread.Sleep(200);
        }
        finally
        {
            kill(processId, SigCont);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}
