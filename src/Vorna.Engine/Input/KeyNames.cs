namespace Vorna.Engine.Input;

/// <summary>
/// Key names that do not depend on the player's language: what is printed on the key cap ("Shift", "Tab",
/// "F3", "[") for screens, and the key's own name ("LeftShift") for storage.
/// </summary>
public static class KeyNames
{
    /// <summary>The key cap's label.</summary>
    public static string Label(Key key) => key switch
    {
        >= Key.Alpha0 and <= Key.Alpha9 => ((char)('0' + (key - Key.Alpha0))).ToString(),
        Key.Escape => "Esc",
        Key.Backspace => "Backspace",
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        Key.Left => "←",
        Key.Right => "→",
        Key.Up => "↑",
        Key.Down => "↓",
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        Key.Minus => "-",
        Key.Equals => "=",
        Key.LeftBracket => "[",
        Key.RightBracket => "]",
        Key.Semicolon => ";",
        Key.Apostrophe => "'",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Backslash => "\\",
        Key.BackQuote => "`",
        Key.None => "—",
        _ => key.ToString(),
    };

    /// <summary>The stored name of a key.</summary>
    public static string StoredName(Key key) => key.ToString();

    /// <summary>Reads a stored name; false for anything that is not a key's exact name (numbers included).</summary>
    public static bool TryParse(string? text, out Key key)
    {
        key = Key.None;
        // Letters and digits only: the enum reader would also take numbers and comma-joined lists of names.
        if (string.IsNullOrEmpty(text) || !char.IsLetter(text[0]) || !text.All(char.IsAsciiLetterOrDigit)) return false;
        return Enum.TryParse(text, ignoreCase: false, out key) && key != Key.None && Enum.IsDefined(key);
    }
}
