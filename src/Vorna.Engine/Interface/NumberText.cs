using System.Globalization;

namespace Vorna.Engine.Interface;

/// <summary>
/// The text of a whole number shown every frame (a counter, a countdown), made anew only when the number
/// changes, so a label that reads the same costs no garbage. Invariant digits, then <see cref="Suffix"/>.
/// </summary>
public sealed class NumberText(string suffix = "")
{
    private int _value;
    private string? _text;

    public string Suffix { get; } = suffix;

    /// <summary>The text of <paramref name="value"/>: the last one when the number is the same.</summary>
    public string Of(int value)
    {
        if (_text is null || value != _value)
        {
            _value = value;
            _text = value.ToString(CultureInfo.InvariantCulture) + Suffix;
        }
        return _text;
    }
}
