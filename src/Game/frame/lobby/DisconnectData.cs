namespace Data.SaveData;

/// <summary>The stored departure record of an interrupted online match, kept as JSON under <see cref="DisconnectDataKey"/>.</summary>
[Serializable]
public sealed class DisconnectData
{
    /// <summary>The preference key of the record; not part of the record.</summary>
    public static readonly string DisconnectDataKey = "DisconnectDataKey";

    /// <summary>The id of the player who left.</summary>
    public string PlayerId { get; set; } = "";
    /// <summary>The leaving player was a guest.</summary>
    public bool MyIsAnonymous { get; set; }
    /// <summary>The opponent was a guest.</summary>
    public bool OpponentIsAnonymous { get; set; }
    public double MyElo { get; set; }
    public double OpponentElo { get; set; }
}
