using System.Runtime.InteropServices;

namespace Cloud.Server;

/// <summary>How many files and sockets the process may hold open at once (its RLIMIT_NOFILE), where the system says.</summary>
public static class FileHandles
{
    /// <summary>The limit the process runs under now, or null where there is none to read (Windows).</summary>
    public static int? Limit()
    {
        if (OperatingSystem.IsWindows()) return null;
        var resource = OperatingSystem.IsLinux() ? 7 : 8; // RLIMIT_NOFILE: 7 on Linux, 8 on macOS and the BSDs
        try
        {
            if (getrlimit(resource, out var limit) != 0) return null;
            return limit.Current >= int.MaxValue ? int.MaxValue : (int)limit.Current;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct ResourceLimit
    {
        public ulong Current;
        public ulong Maximum;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int getrlimit(int resource, out ResourceLimit limit);
}
