namespace Entities.Utils;

public enum EntityLogLevel { Info, Warning, Error }

/// <summary>One line the entity model wrote.</summary>
public readonly record struct EntityLogLine(EntityLogLevel Level, string Text);

/// <summary>
/// The log of one entity game. The model stays free of the engine, so its lines go to whoever listens
/// to <see cref="LineWritten"/> (a caller can forward them to the engine log); with no listener they go to
/// standard error.
/// </summary>
public sealed class EntityLog
{
    public event Action<EntityLogLine>? LineWritten;

    public void Info(string text) => Write(EntityLogLevel.Info, text);
    public void Warning(string text) => Write(EntityLogLevel.Warning, text);
    public void Error(string text) => Write(EntityLogLevel.Error, text);

    private void Write(EntityLogLevel level, string text)
    {
        var line = new EntityLogLine(level, text);
        var listeners = LineWritten;
        if (listeners is null) Console.Error.WriteLine(level == EntityLogLevel.Info ? text : $"{level.ToString().ToLowerInvariant()}: {text}");
        else listeners(line);
    }
}
