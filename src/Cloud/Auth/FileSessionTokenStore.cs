namespace Cloud;

/// <summary>
/// A session token in a file that only the user may read, written through a temporary file and a
/// rename so a crash never leaves half a token. An unreadable file counts as no token.
/// </summary>
public sealed class FileSessionTokenStore(string path) : ISessionTokenStore
{
    public string Path { get; } = path;

    public string? Load()
    {
        try
        {
            var text = File.Exists(Path) ? File.ReadAllText(Path).Trim() : "";
            return text.Length == 0 ? null : text;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void Save(string token)
    {
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!;
        Directory.CreateDirectory(folder);
        var temporary = Path + ".tmp";
        using (var stream = new FileStream(temporary, PrivateFolder.NewFileOptions(FileMode.Create)))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(token);
        }
        File.Move(temporary, Path, overwrite: true);
    }

    public void Clear()
    {
        if (File.Exists(Path)) File.Delete(Path);
    }
}
