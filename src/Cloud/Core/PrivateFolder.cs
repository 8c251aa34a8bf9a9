namespace Cloud;

/// <summary>
/// A folder that only the user may enter, with files that only the user may read: where the backend keeps its
/// database and its secret. Whatever the folder and its files allowed before, they are restricted when the folder is
/// taken into use. Nothing changes on Windows, where a user's data folder is private already. The backend and its
/// client both build this file.
/// </summary>
internal static class PrivateFolder
{
    private const UnixFileMode UserAll = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private const UnixFileMode NewFileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Makes <paramref name="folder"/> when it is missing, and keeps others out of it either way.</summary>
    public static void Create(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        Directory.CreateDirectory(folder, UserAll);
        SetMode(folder, UserAll);
    }

    /// <summary>
    /// Makes <paramref name="folder"/> private as <see cref="Create"/> does, and every file directly in it the user's
    /// alone: whatever group and others could do with it is taken away, what the user could do stays (the backend keeps
    /// no folders of its own in it; links are left as they are).
    /// </summary>
    public static void Secure(string folder)
    {
        Create(folder);
        if (OperatingSystem.IsWindows()) return;
        foreach (var file in new DirectoryInfo(folder).EnumerateFiles())
            if (file.LinkTarget is null) Restrict(file.FullName);
    }

    /// <summary>A new file at <paramref name="path"/>, readable by the user alone, made empty when none is there.</summary>
    public static void CreateFile(string path)
    {
        using (new FileStream(path, NewFileOptions(System.IO.FileMode.OpenOrCreate))) { }
        Restrict(path);
    }

    /// <summary>How to open a file that is made readable by the user alone from its first byte.</summary>
    public static FileStreamOptions NewFileOptions(System.IO.FileMode mode)
    {
        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = NewFileMode;
        return options;
    }

    /// <summary>The file with nothing left that group or others may do with it.</summary>
    public static void Restrict(string path)
    {
        if (!OperatingSystem.IsWindows()) SetMode(path, null);
    }

    /// <summary>Sets <paramref name="mode"/>; with null, takes group's and others' rights away.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void SetMode(string path, UnixFileMode? mode)
    {
        try
        {
            var was = File.GetUnixFileMode(path);
            var becomes = mode ?? was & UserAll;
            if (becomes != was) File.SetUnixFileMode(path, becomes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file system without permissions keeps its defaults; a side file SQLite has just removed is gone.
        }
    }
}
