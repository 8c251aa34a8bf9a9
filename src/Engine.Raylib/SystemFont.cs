using System.Diagnostics;

namespace Engine.RaylibBackend;

/// <summary>Finds the desktop's sans-serif font file through fontconfig.</summary>
public static class SystemFont
{
    /// <summary>The file of the system's sans-serif font, or null when fontconfig is missing or names no readable file.</summary>
    public static string? FindSans(Logger log)
    {
        try
        {
            var start = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var arg in new[] { "-f", "%{file}", "sans" }) start.ArgumentList.Add(arg);
            using var p = Process.Start(start);
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(5000))
            {
                p.Kill(entireProcessTree: true);
                log.Write(LogLevel.Warning, "fc-match did not answer; using the built-in font");
                return null;
            }
            var file = output.Result.Trim();
            return file.Length > 0 && File.Exists(file) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null; // no fontconfig on this system
        }
    }
}
