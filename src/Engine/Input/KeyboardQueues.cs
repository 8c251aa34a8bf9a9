namespace Engine;

/// <summary>One key press as a backend's queue of key presses gives it.</summary>
/// <param name="Key">The engine's key, or <see cref="Key.None"/> for one the engine does not tell apart (a letter).</param>
/// <param name="Types">Whether the press types a character (a letter, digit, sign or the space bar, no Control held).</param>
/// <param name="Pastes">Whether the press asks for a paste from the clipboard (Control+V, Shift+Insert).</param>
public readonly record struct QueuedKey(Key Key, bool Types, bool Pastes = false);

/// <summary>
/// Puts a frame's keyboard input back in the order it was typed where a backend keeps it in two queues, one of key
/// presses and one of the characters they typed (so "Backspace, Backspace, 4" typed within one frame is two key
/// presses and one character, and only their order says whether the 4 survives).
/// </summary>
public static class KeyboardQueues
{
    /// <summary>
    /// Adds to <paramref name="into"/> each key press of <paramref name="keys"/> in order, each one that types followed
    /// by the next of <paramref name="characters"/>, and <paramref name="pasted"/> text where the key that asked for it
    /// stands. Characters no key took (a held key's repeats, an input method's text) and a paste asked for by a held
    /// key follow at the end, in their own order: nothing is dropped.
    /// </summary>
    public static void Merge(IReadOnlyList<QueuedKey> keys, IReadOnlyList<string> characters, string pasted, InputFrame into)
    {
        var next = 0;
        var pastePending = pasted.Length > 0;
        foreach (var key in keys)
        {
            if (key.Key != Key.None) into.AddKeyboard(KeyboardEvent.Press(key.Key));
            if (key.Pastes && pastePending)
            {
                into.AddKeyboard(KeyboardEvent.Paste(pasted));
                pastePending = false;
            }
            else if (key.Types && next < characters.Count)
            {
                into.AddKeyboard(KeyboardEvent.Typed(characters[next++]));
            }
        }
        for (; next < characters.Count; next++) into.AddKeyboard(KeyboardEvent.Typed(characters[next]));
        if (pastePending) into.AddKeyboard(KeyboardEvent.Paste(pasted));
    }
}
