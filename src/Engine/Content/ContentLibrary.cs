using System.Buffers.Binary;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Engine;

/// <summary>
/// Content by resource path. A path such as "List/ListThemeProfiles" maps to a data file under the
/// content folder ("List/ListThemeProfiles.json", ".png" for pictures, ".wav" for sounds) or to a template
/// builder registered in code. Assets are loaded once and cached. Bad content fails at load with a
/// <see cref="ContentException"/> that names the file and, for JSON, the field.
/// </summary>
public sealed class ContentLibrary
{
    private readonly Dictionary<string, object> _assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SoundClip> _sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Template> _templates = new(StringComparer.Ordinal);

    /// <summary>Used while reading JSON outside any world (tools, tests of plain data).</summary>
    [ThreadStatic] internal static ContentLibrary? Ambient;

    public ContentLibrary(string rootFolder)
    {
        Root = Path.GetFullPath(rootFolder);
    }

    /// <summary>The content folder shipped beside the executable.</summary>
    public static string DefaultRoot => Path.Combine(AppContext.BaseDirectory, "content");

    public string Root { get; }

    /// <summary>The JSON settings every content file is read with: fields included, enums by name, unknown fields refused.</summary>
    public static JsonSerializerOptions JsonOptions { get; } = CreateJsonOptions();

    private static JsonSerializerOptions CreateJsonOptions()
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
            WriteIndented = true,
        };
        o.Converters.Add(new JsonStringEnumConverter(allowIntegerValues: false));
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    /// <summary>Loads (once) the JSON asset at the resource path as a <typeparamref name="T"/>.</summary>
    public T Load<T>(string resourcePath) where T : class
    {
        var key = typeof(T).FullName + "|" + resourcePath;
        if (_assets.TryGetValue(key, out var cached)) return (T)cached;
        var file = FileFor(resourcePath, ".json");
        if (!File.Exists(file)) throw new ContentException($"content \"{resourcePath}\" not found (looked for {file})");
        T? value;
        var previous = Ambient;
        Ambient = this;
        try
        {
            value = JsonSerializer.Deserialize<T>(File.ReadAllText(file), JsonOptions);
        }
        catch (JsonException e)
        {
            // A converter's own message hides the field's path; add it when it is missing.
            var where = e.Path is { Length: > 0 } path && !e.Message.Contains(path, StringComparison.Ordinal) ? $" (at {path})" : "";
            throw new ContentException($"{file}: {e.Message}{where}", e);
        }
        catch (ContentException e)
        {
            throw new ContentException($"{file}: {e.Message}", e);
        }
        finally
        {
            Ambient = previous;
        }
        if (value is null) throw new ContentException($"{file}: the file holds no value");
        if (value is IValidatedContent validated)
        {
            try { validated.Validate(); }
            catch (Exception e) when (e is not ContentException) { throw new ContentException($"{file}: {e.Message}", e); }
            catch (ContentException e) { throw new ContentException($"{file}: {e.Message}", e); }
        }
        _assets[key] = value;
        return value;
    }

    /// <summary>True when a JSON asset exists at the resource path.</summary>
    public bool Exists(string resourcePath) => File.Exists(FileFor(resourcePath, ".json")) || _templates.ContainsKey(resourcePath);

    public Sprite LoadSprite(string resourcePath)
    {
        if (_sprites.TryGetValue(resourcePath, out var s)) return s;
        var file = FileFor(resourcePath, ".png");
        if (!File.Exists(file)) throw new ContentException($"picture \"{resourcePath}\" not found (looked for {file})");
        var (w, h) = ReadPngSize(file);
        s = new Sprite(resourcePath, w, h, file, null);
        _sprites[resourcePath] = s;
        return s;
    }

    public SoundClip LoadSound(string resourcePath)
    {
        if (_sounds.TryGetValue(resourcePath, out var c)) return c;
        var file = FileFor(resourcePath, ".wav");
        if (!File.Exists(file)) throw new ContentException($"sound \"{resourcePath}\" not found (looked for {file})");
        c = new SoundClip(resourcePath, file, ReadWavLength(file));
        _sounds[resourcePath] = c;
        return c;
    }

    /// <summary>Registers the code that builds the object tree found at a resource path.</summary>
    public void RegisterTemplate(string resourcePath, Func<World, SceneObject> build)
    {
        var name = resourcePath[(resourcePath.LastIndexOf('/') + 1)..];
        _templates[resourcePath] = new Template(name, build);
    }

    public Template LoadTemplate(string resourcePath) =>
        _templates.TryGetValue(resourcePath, out var t) ? t : throw new ContentException($"template \"{resourcePath}\" is not registered");

    public bool TryLoadTemplate(string resourcePath, out Template template) => _templates.TryGetValue(resourcePath, out template!);

    private string FileFor(string resourcePath, string extension)
    {
        if (string.IsNullOrWhiteSpace(resourcePath) || resourcePath.Contains("..") || Path.IsPathRooted(resourcePath))
            throw new ContentException($"\"{resourcePath}\" is not a resource path");
        return Path.Combine(Root, resourcePath.Replace('/', Path.DirectorySeparatorChar) + extension);
    }

    private static (int, int) ReadPngSize(string file)
    {
        Span<byte> header = stackalloc byte[24];
        using var f = File.OpenRead(file);
        if (f.Read(header) != 24 || header[1] != (byte)'P' || header[2] != (byte)'N' || header[3] != (byte)'G')
            throw new ContentException($"{file}: not a PNG file");
        return (BinaryPrimitives.ReadInt32BigEndian(header[16..]), BinaryPrimitives.ReadInt32BigEndian(header[20..]));
    }

    private static float ReadWavLength(string file)
    {
        var bytes = File.ReadAllBytes(file);
        if (bytes.Length < 12 || bytes[0] != 'R' || bytes[1] != 'I' || bytes[8] != 'W') throw new ContentException($"{file}: not a WAV file");
        int byteRate = 0, dataSize = 0, pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(bytes, pos, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(pos + 4));
            if (id == "fmt " && pos + 20 <= bytes.Length) byteRate = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(pos + 16));
            if (id == "data") { dataSize = size; break; }
            pos += 8 + size + (size & 1);
        }
        if (byteRate <= 0) throw new ContentException($"{file}: WAV file without a format chunk");
        return (float)dataSize / byteRate;
    }
}

/// <summary>A content asset that checks itself after it is read; a failure names the field.</summary>
public interface IValidatedContent
{
    void Validate();
}

public sealed class ContentException : Exception
{
    public ContentException(string message) : base(message) { }
    public ContentException(string message, Exception inner) : base(message, inner) { }
}
