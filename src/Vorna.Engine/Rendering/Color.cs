/*
 * Holds a colour as four bytes and converts it to and from floats and hex text. Arithmetic goes
 * through floats in [0, 1] and comes back through ToByte, the one place that rounds and clamps.
 * Values are blended and scaled as stored, without conversion to linear light.
 */
using System.Globalization;
using System.Numerics;

namespace Vorna.Engine.Rendering;

/// <summary>An sRGB colour with alpha, 0..255 per channel.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    /// <summary>
    /// Its hidden RGB is black, so a Lerp from here to White passes through half-transparent grey
    /// (128, 128, 128, 128).
    /// </summary>
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(230, 41, 55);
    public static readonly Color Green = new(0, 200, 80);
    public static readonly Color Blue = new(0, 121, 241);
    public static readonly Color Yellow = new(253, 220, 0);
    public static readonly Color Gray = new(128, 128, 128);
    public static readonly Color Cyan = new(0, 220, 230);
    public static readonly Color Magenta = new(230, 0, 200);
    public static readonly Color Orange = new(255, 161, 0);

    /// <summary>From floats in [0, 1].</summary>
    public static Color FromFloats(float r, float g, float b, float a = 1f) =>
        new(ToByte(r), ToByte(g), ToByte(b), ToByte(a));

    public Vector4 ToVector4() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    public static Color FromVector4(Vector4 v) => FromFloats(v.X, v.Y, v.Z, v.W);

    /// <summary>
    /// A constant integer picks this overload: WithAlpha(1) is almost invisible, while
    /// WithAlpha(1f) is opaque.
    /// </summary>
    public Color WithAlpha(byte a) => this with { A = a };

    public Color WithAlpha(float a) => this with { A = ToByte(a) };

    public static Color Lerp(Color a, Color b, float t) => FromVector4(Vector4.Lerp(a.ToVector4(), b.ToVector4(), Math.Clamp(t, 0f, 1f)));

    /// <summary>Multiplies each channel by <paramref name="k"/> (alpha kept).</summary>
    public Color Scale(float k) => FromFloats(R / 255f * k, G / 255f * k, B / 255f * k, A / 255f);

    /// <summary>Parses "#RGB", "#RRGGBB" or "#RRGGBBAA".</summary>
    public static bool TryParseHex(string text, out Color color)
    {
        // The result stays White when parsing fails.
        color = White;
        var s = text.StartsWith('#') ? text[1..] : text;
        // Doubles each digit of the short form: "F80" becomes "FF8800".
        if (s.Length == 3) s = string.Concat(s.Select(static c => new string(c, 2)));
        if (s.Length is not (6 or 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Six digits fill 24 bits, so the shift makes room for an opaque alpha: FF8800 becomes
        // FF8800FF.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = new Color((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>
    /// Alpha is written even when opaque, and TryParseHex reads the result back unchanged.
    /// </summary>
    public string ToHex() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";

    /// <summary>
    /// Clamping before the cast keeps out-of-range input from wrapping: 1.2 gives 306, then 255.
    /// Halves round to the even number, so 0.5 gives 127.5, then 128.
    /// </summary>
    private static byte ToByte(float f) => (byte)Math.Clamp(MathF.Round(f * 255f), 0f, 255f);
}
