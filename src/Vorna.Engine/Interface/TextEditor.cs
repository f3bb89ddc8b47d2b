using System.Text;
using Vorna.Engine.Input;

namespace Vorna.Engine.Interface;

/// <summary>What one keyboard step did to the text.</summary>
[Flags]
public enum EditResult
{
    None = 0,
    Changed = 1,
    Submitted = 2,
    Cancelled = 4,
}

/// <summary>
/// Single-line text editing shared by the retained input field and the immediate-mode text field:
/// caret and selection (indices into the string, never inside a surrogate pair), insert, delete,
/// word-free cursor keys with Shift selection, Ctrl+A/C/X/V through the clipboard, and key repeat.
/// Characters come from the window's character events, so any script (Chinese included) types as is.
/// </summary>
public sealed class TextEditor
{
    /// <summary>Seconds a key is held before it repeats, then seconds between repeats.</summary>
    public const float RepeatDelay = 0.45f;
    public const float RepeatInterval = 0.035f;

    private static readonly Key[] Repeating = [Key.Backspace, Key.Delete, Key.Left, Key.Right];

    private string _text = "";
    private Key _repeatKey;
    private double _nextRepeat;

    public string Text
    {
        get => _text;
        set
        {
            _text = value ?? "";
            Caret = Math.Min(Caret, _text.Length);
            Anchor = Math.Min(Anchor, _text.Length);
        }
    }

    /// <summary>Caret index in UTF-16 units.</summary>
    public int Caret { get; private set; }

    /// <summary>The other end of the selection; equal to <see cref="Caret"/> when nothing is selected.</summary>
    public int Anchor { get; private set; }

    /// <summary>The most characters any field holds, whatever its own limit, so a huge paste cannot stall drawing.</summary>
    public const int HardLimit = 10_000;

    /// <summary>Maximum length in characters (text elements); 0 for none (up to <see cref="HardLimit"/>).</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Filters typed characters (a number-only field); null accepts every printable character.</summary>
    public Func<string, bool>? Accept { get; set; }

    /// <summary>False for secrets: copy and cut then do nothing.</summary>
    public bool AllowCopy { get; set; } = true;

    public bool HasSelection => Caret != Anchor;
    public int SelectionStart => Math.Min(Caret, Anchor);
    public int SelectionEnd => Math.Max(Caret, Anchor);
    public string SelectedText => _text[SelectionStart..SelectionEnd];

    public void SetCaret(int index, bool extendSelection = false)
    {
        Caret = Snap(Math.Clamp(index, 0, _text.Length));
        if (!extendSelection) Anchor = Caret;
    }

    public void Select(int anchor, int caret)
    {
        Anchor = Snap(Math.Clamp(anchor, 0, _text.Length));
        Caret = Snap(Math.Clamp(caret, 0, _text.Length));
    }

    public void SelectAll() => Select(0, _text.Length);

    /// <summary>Replaces the selection with <paramref name="s"/> (control characters dropped, cut to the limit); true if the text changed.</summary>
    public bool Insert(string s)
    {
        var clean = new StringBuilder(s.Length);
        foreach (var r in s.EnumerateRunes())
            if (r.Value >= 32 && r.Value != 127) clean.Append(r.ToString());
        var piece = clean.ToString();
        var before = _text[..SelectionStart];
        var after = _text[SelectionEnd..];
        {
            var limit = CharacterLimit > 0 ? Math.Min(CharacterLimit, HardLimit) : HardLimit;
            var room = limit - Count(before) - Count(after);
            if (room <= 0) piece = "";
            else if (Count(piece) > room) piece = Take(piece, room);
        }
        if (Accept is not null && piece.Length > 0 && !Accept(piece)) piece = "";
        if (piece.Length == 0 && !HasSelection) return false;
        var changed = piece.Length > 0 || HasSelection;
        _text = before + piece + after;
        Caret = Anchor = before.Length + piece.Length;
        return changed;
    }

    /// <summary>Deletes the selection, or the character before the caret.</summary>
    public bool Backspace()
    {
        if (HasSelection) return Insert("");
        if (Caret == 0) return false;
        var from = Previous(Caret);
        _text = _text[..from] + _text[Caret..];
        Caret = Anchor = from;
        return true;
    }

    /// <summary>Deletes the selection, or the character after the caret.</summary>
    public bool Delete()
    {
        if (HasSelection) return Insert("");
        if (Caret >= _text.Length) return false;
        _text = _text[..Caret] + _text[Next(Caret)..];
        return true;
    }

    public void MoveLeft(bool select)
    {
        if (HasSelection && !select) { SetCaret(SelectionStart); return; }
        SetCaret(Previous(Caret), select);
    }

    public void MoveRight(bool select)
    {
        if (HasSelection && !select) { SetCaret(SelectionEnd); return; }
        SetCaret(Next(Caret), select);
    }

    /// <summary>One frame of keyboard input: typed characters, editing keys (with repeat) and shortcuts.</summary>
    public EditResult Handle(InputState input, double now)
    {
        var result = EditResult.None;
        var ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        var shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        if (ctrl)
        {
            if (input.GetKeyDown(Key.A)) SelectAll();
            if (input.GetKeyDown(Key.C) && HasSelection && AllowCopy) input.Clipboard = SelectedText;
            if (input.GetKeyDown(Key.X) && HasSelection && AllowCopy)
            {
                input.Clipboard = SelectedText;
                if (Insert("")) result |= EditResult.Changed;
            }
            if (input.GetKeyDown(Key.V) && Insert(FirstLine(input.Clipboard))) result |= EditResult.Changed;
        }
        else if (input.TypedCharacters.Count > 0)
        {
            var typed = new StringBuilder();
            foreach (var cp in input.TypedCharacters)
                if (cp is >= 32 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) typed.Append(char.ConvertFromUtf32(cp));
            if (typed.Length > 0 && Insert(typed.ToString())) result |= EditResult.Changed;
        }
        foreach (var key in Repeating)
        {
            if (!Fires(input, key, now)) continue;
            switch (key)
            {
                case Key.Backspace: if (Backspace()) result |= EditResult.Changed; break;
                case Key.Delete: if (Delete()) result |= EditResult.Changed; break;
                case Key.Left: MoveLeft(shift); break;
                case Key.Right: MoveRight(shift); break;
            }
        }
        if (input.GetKeyDown(Key.Home)) SetCaret(0, shift);
        if (input.GetKeyDown(Key.End)) SetCaret(_text.Length, shift);
        if (input.GetKeyDown(Key.Enter)) result |= EditResult.Submitted;
        if (input.GetKeyDown(Key.Escape)) result |= EditResult.Cancelled;
        return result;
    }

    /// <summary>A key acts when it goes down, then again after the repeat delay at the repeat rate while held.</summary>
    private bool Fires(InputState input, Key key, double now)
    {
        if (input.GetKeyDown(key))
        {
            _repeatKey = key;
            _nextRepeat = now + RepeatDelay;
            return true;
        }
        if (_repeatKey != key || !input.GetKey(key)) return false;
        if (now < _nextRepeat) return false;
        _nextRepeat = now + RepeatInterval;
        return true;
    }

    private int Previous(int i) => i <= 0 ? 0 : i >= 2 && char.IsSurrogatePair(_text[i - 2], _text[i - 1]) ? i - 2 : i - 1;

    private int Next(int i) => i >= _text.Length ? _text.Length : i + 1 < _text.Length && char.IsSurrogatePair(_text[i], _text[i + 1]) ? i + 2 : i + 1;

    private int Snap(int i) => i > 0 && i < _text.Length && char.IsLowSurrogate(_text[i]) && char.IsHighSurrogate(_text[i - 1]) ? i - 1 : i;

    /// <summary>Characters as a reader counts them: a surrogate pair is one.</summary>
    public static int Count(string s)
    {
        var n = 0;
        foreach (var _ in s.EnumerateRunes()) n++;
        return n;
    }

    private static string Take(string s, int count)
    {
        var sb = new StringBuilder();
        foreach (var r in s.EnumerateRunes())
        {
            if (count-- <= 0) break;
            sb.Append(r.ToString());
        }
        return sb.ToString();
    }

    private static string FirstLine(string s)
    {
        var i = s.IndexOfAny(['\r', '\n']);
        return i < 0 ? s : s[..i];
    }
}
