namespace Board;

/// <summary>A wrapper that carries one option square in its wire form.</summary>
public sealed class OptionSquareContainer
{
    public OptionSquare optionSquare;

    public OptionSquareContainer(OptionSquare optionSquare)
    {
        ArgumentNullException.ThrowIfNull(optionSquare);
        this.optionSquare = optionSquare;
    }

    /// <summary>The wrapped option square's 48 bytes.</summary>
    public byte[] Write() => OptionSquareWireForm.Write(optionSquare);

    /// <summary>Replaces the wrapped option square with a new one read from exactly 48 bytes.</summary>
    public void Read(ReadOnlySpan<byte> data) => optionSquare = OptionSquareWireForm.Read(data);
}
