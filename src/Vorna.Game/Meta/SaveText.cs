using System.Globalization;
using System.Numerics;

namespace Vorna.Game.Meta;

/// <summary>
/// The save text of a <see cref="PlayerSaveData"/>: eleven fields joined by "^" — UID, PlayerName, ItemData,
/// EquipData, FPSItemIndex, Position, LevelName, Food, Water, Health, CharacterKey. A save text comes from a
/// store or from the network, so reading it is bounded and never throws.
/// </summary>
public static class SaveText
{
    public const char Separator = '^';
    public const int FieldCount = 11;

    /// <summary>Longest save text read; a full inventory of long identifiers stays far below it.</summary>
    public const int MaxLength = 16 * 1024;

    /// <summary>Farthest a saved position may lie from the origin on any axis (metres).</summary>
    public const float MaxCoordinate = 100_000;

    public static string Write(PlayerSaveData d) => string.Join(Separator,
        Field(d.UID), Field(d.PlayerName), Field(d.ItemData), Field(d.EquipData), Number(d.FPSItemIndex), Field(d.Position), Field(d.LevelName),
        Number(d.Food), Number(d.Water), Number(d.Health), Field(d.CharacterKey));

    /// <summary>A text as a field of a save text or a record key: a "^" (a name may hold one) becomes "_".</summary>
    public static string Field(string text) => text.Replace(Separator, '_');

    /// <summary>
    /// The record of <paramref name="text"/>, or null with the reason in <paramref name="problem"/> when the
    /// text is too long or has fewer than eleven fields. A number that does not parse reads 0, as does a byte
    /// field outside 0..255.
    /// </summary>
    public static PlayerSaveData? Read(string? text, out string problem)
    {
        problem = "";
        if (text is null || text.Length == 0)
        {
            problem = "empty";
            return null;
        }
        if (text.Length > MaxLength)
        {
            problem = $"{text.Length} characters long (at most {MaxLength})";
            return null;
        }
        var p = text.Split(Separator);
        if (p.Length < FieldCount)
        {
            problem = $"{p.Length} fields (a record has {FieldCount})";
            return null;
        }
        return new PlayerSaveData
        {
            UID = p[0],
            PlayerName = p[1],
            ItemData = p[2],
            EquipData = p[3],
            FPSItemIndex = Int(p[4]),
            Position = p[5],
            LevelName = p[6],
            Food = Byte(p[7]),
            Water = Byte(p[8]),
            Health = Byte(p[9]),
            CharacterKey = p[10],
        };
    }

    /// <summary>Room enough for any position text.</summary>
    public const int MaxPositionLength = 48;

    /// <summary>x, y and z in the general format (at most seven significant digits) joined by ",".</summary>
    public static string PositionText(Vector3 v)
    {
        Span<char> text = stackalloc char[MaxPositionLength];
        return new string(text[..WritePosition(v, text)]);
    }

    /// <summary>Writes the position text of <paramref name="v"/> into <paramref name="text"/> (at least <see cref="MaxPositionLength"/> long) and returns its length.</summary>
    public static int WritePosition(Vector3 v, Span<char> text)
    {
        var length = 0;
        for (var axis = 0; axis < 3; axis++)
        {
            if (axis > 0) text[length++] = ',';
            v[axis].TryFormat(text[length..], out var written, "G7", CultureInfo.InvariantCulture);
            length += written;
        }
        return length;
    }

    /// <summary>
    /// The position of a position text: none when it has fewer than three parts (the character stays where
    /// it is); false when a part is not a finite number within <see cref="MaxCoordinate"/>.
    /// </summary>
    public static bool TryReadPosition(string text, out Vector3? position)
    {
        position = null;
        var parts = text.Split(',');
        if (parts.Length < 3) return true;
        Span<float> xyz = stackalloc float[3];
        for (var i = 0; i < 3; i++)
        {
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out xyz[i]) || !float.IsFinite(xyz[i]) || MathF.Abs(xyz[i]) > MaxCoordinate)
                return false;
        }
        position = new Vector3(xyz[0], xyz[1], xyz[2]);
        return true;
    }

    private static string Number(int v) => v.ToString(CultureInfo.InvariantCulture);

    private static int Int(string s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    private static byte Byte(string s) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v is >= 0 and <= 255 ? (byte)v : (byte)0;
}
