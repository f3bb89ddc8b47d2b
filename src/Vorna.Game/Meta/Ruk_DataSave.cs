using Vorna.Engine.Core;
using Vorna.Engine.Storage;

namespace Vorna.Game.Meta;

/// <summary>
/// The coin balance and worn items, kept in the current world's stored preferences. Without a current
/// world there is no store: reads give 0 and writes are dropped.
/// </summary>
public static class Ruk_DataSave
{
    private const string Tag = "Ruk_DataSave ";

    private static Prefs? Store => World.Current?.Prefs;

    public static int GetGold()
    {
        if (Store is not { } prefs) return 0;
        if (!prefs.HasKey(DataSaveName.GoldName)) prefs.SetInt(DataSaveName.GoldName, 0);
        return prefs.GetInt(DataSaveName.GoldName);
    }

    /// <summary>Adds <paramref name="num"/> coins (the first add starts from 100) and returns the new balance.</summary>
    public static int AddGold(int num)
    {
        if (Store is not { } prefs) return 0;
        if (!prefs.HasKey(DataSaveName.GoldName)) prefs.SetInt(DataSaveName.GoldName, 100);
        if (num < 0) Log.Warn(Tag, $"AddGold with a negative amount {num}");
        var balance = (int)Math.Clamp((long)prefs.GetInt(DataSaveName.GoldName) + num, int.MinValue, int.MaxValue);
        prefs.SetInt(DataSaveName.GoldName, balance);
        return balance;
    }

    public static string GetType(PropsType type) => type switch
    {
        PropsType.Skin => DataSaveName.Skin,
        PropsType.Head => DataSaveName.Head,
        PropsType.NowUseSkin => DataSaveName.NowUse + DataSaveName.Skin,
        PropsType.NowUseHead => DataSaveName.NowUse + DataSaveName.Head,
        _ => "",
    };

    /// <summary>The worn skin or head id; −1 with an error line for the other kinds.</summary>
    public static int GetNowUse(PropsType type)
    {
        if (type is not (PropsType.NowUseSkin or PropsType.NowUseHead))
        {
            Log.Error(Tag, Tag + " 传入类型有误 " + type);
            return -1;
        }
        if (Store is not { } prefs) return 0;
        var key = GetType(type);
        if (!prefs.HasKey(key)) prefs.SetInt(key, 0);
        return prefs.GetInt(key);
    }
}
