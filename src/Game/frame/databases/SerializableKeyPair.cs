using System.Text.Json.Serialization;

namespace Databases;

/// <summary>A key and its value, as content files write the entries of a lookup table.</summary>
public sealed class SerializableKeyPair<TKey, TValue>
{
    [JsonInclude]
    private TKey key = default!;

    [JsonInclude]
    private TValue value = default!;

    public SerializableKeyPair() { }

    public SerializableKeyPair(TKey key, TValue value)
    {
        this.key = key;
        this.value = value;
    }

    [JsonIgnore]
    public TKey Key => key;

    [JsonIgnore]
    public TValue Value => value;
}
