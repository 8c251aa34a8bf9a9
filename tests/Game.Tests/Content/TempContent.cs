/*
 * Builds a uniquely named folder under the system temp path and points a ContentLibrary at it.
 * Json and Wav append the file extension and hand their bytes to Write, which returns the same
 * instance so that calls can be chained. Dispose deletes the folder, so hold the object in a
 * using.
 */
using Engine;

namespace Game.Tests.Content;

/// <summary>A throw-away content folder for tests that need files: JSON assets and tiny WAV clips.</summary>
internal sealed class TempContent : IDisposable
{
    public TempContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "tavrin-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Library = new ContentLibrary(Root);
    }

    public string Root { get; }
    public ContentLibrary Library { get; }

    public TempContent Json(string resourcePath, string json) => Write(resourcePath + ".json", System.Text.Encoding.UTF8.GetBytes(json));

    /// <summary>A silent 16-bit mono clip of 0.1 seconds.</summary>
    public TempContent Wav(string resourcePath)
    {
        const int rate = 44100, samples = 4410;
        using var data = new MemoryStream();
        using (var w = new BinaryWriter(data, System.Text.Encoding.ASCII, leaveOpen: true))
        {
            // The RIFF size counts the bytes after the first 8: 36 of headers plus 4410 * 2 = 8820
            // of samples, so 8856.
            w.Write("RIFF"u8); w.Write(36 + samples * 2); w.Write("WAVE"u8);
            w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(rate); w.Write(rate * 2); w.Write((short)2); w.Write((short)16);
            w.Write("data"u8); w.Write(samples * 2); w.Write(new byte[samples * 2]);
        }
        return Write(resourcePath + ".wav", data.ToArray());
    }

    private TempContent Write(string relative, byte[] bytes)
    {
        var file = Path.Combine(Root, relative);
        // Resource paths may contain subfolders, which must exist before the file is written.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        return this;
    }

    public void Dispose()
    {
        // An IOException, such as one from a file still open, is swallowed so that it does not
        // fail a finished test; other exceptions still pass through.
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
