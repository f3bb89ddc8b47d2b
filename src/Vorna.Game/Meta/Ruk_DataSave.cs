using Vorna.Engine.Core;
using Vorna.Engine.Storage;

namespace Vorna.Game.Meta;

/// <summary>
/// The coin balance and owned and worn props, one integer per key in the current world's stored
/// preferences. Without a current world there is no store: reads give 0 and writes are dropped.
/// The balance stays within 0 .. <see cref="int.MaxValue"/>: an add or a set past either end stops there.
/// </summary>
public static class Ruk_DataSave
{
    private const string Tag = "Ruk_DataSave ";

    /// <summary>The pop-up text of a refused payment.</summary>
    public const string NotEnoughGold = "金币不足";

    private static Prefs? Store => World.Current?.Prefs;

    /// <summary>The balance; a first read creates it with 0.</summary>
    public static int GetGold()
    {
        if (Store is not { } prefs) return 0;
        if (!prefs.HasKey(DataSaveName.GoldName)) prefs.SetInt(DataSaveName.GoldName, 0);
        return prefs.GetInt(DataSaveName.GoldName);
    }

    /// <summary>Adds <paramref name="num"/> coins (a first add starts from 100; a negative amount subtracts) and returns the new balance.</summary>
    public static int AddGold(int num)
    {
        if (Store is not { } prefs) return 0;
        if (!prefs.HasKey(DataSaveName.GoldName)) prefs.SetInt(DataSaveName.GoldName, 100);
        if (num < 0) Log.Warn(Tag, Tag + "AddGold with a negative amount " + num);
        var balance = Bounded((long)prefs.GetInt(DataSaveName.GoldName) + num);
        prefs.SetInt(DataSaveName.GoldName, balance);
        UpdateGold();
        return balance;
    }

    /// <summary>
    /// Pays <paramref name="num"/> coins. Refused (false, nothing written, the "金币不足" pop-up shown) when the
    /// balance is short; a negative price is refused too, since paying it would add coins.
    /// </summary>
    public static bool PayGold(int num)
    {
        if (Store is not { } prefs) return false;
        if (num < 0)
        {
            Log.Warn(Tag, Tag + "PayGold refused a negative price " + num);
            return false;
        }
        var balance = prefs.GetInt(DataSaveName.GoldName);
        if (balance < num)
        {
            Ora_Manager.ShowPop(NotEnoughGold);
            return false;
        }
        prefs.SetInt(DataSaveName.GoldName, balance - num);
        UpdateGold();
        return true;
    }

    /// <summary>Writes the balance (kept within 0 .. int.MaxValue) and returns what was stored.</summary>
    public static int SetGold(int num)
    {
        if (Store is not { } prefs) return 0;
        prefs.SetInt(DataSaveName.GoldName, Bounded(num));
        UpdateGold();
        return prefs.GetInt(DataSaveName.GoldName);
    }

    /// <summary>Refreshes the coin text of the scene's profile panel, when there is one.</summary>
    public static void UpdateGold() => World.Current?.FindFirst<RukHeadUI>()?.UpdateGold();

    public static string GetType(PropsType type) => type switch
    {
        PropsType.Skin => DataSaveName.Skin,
        PropsType.Head => DataSaveName.Head,
        PropsType.NowUseSkin => DataSaveName.NowUse + DataSaveName.Skin,
        PropsType.NowUseHead => DataSaveName.NowUse + DataSaveName.Head,
        _ => "",
    };

    /// <summary>The record of prop <paramref name="id"/> (0 not owned, non-zero owned); a first read creates it with 0.</summary>
    public static int GetPropsHave(PropsType type, int id)
    {
        if (Store is not { } prefs) return 0;
        var key = GetType(type) + Decimal(id);
        if (!prefs.HasKey(key)) prefs.SetInt(key, 0);
        return prefs.GetInt(key);
    }

    public static void SetPropsBuy(PropsType type, int id, int isBuy) => Store?.SetInt(GetType(type) + Decimal(id), isBuy);

    /// <summary>The worn skin or head id; −1 with an error line for the other kinds.</summary>
    public static int GetNowUse(PropsType type)
    {
        if (!IsNowUse(type)) return -1;
        if (Store is not { } prefs) return 0;
        var key = GetType(type);
        if (!prefs.HasKey(key)) prefs.SetInt(key, 0);
        return prefs.GetInt(key);
    }

    public static void SetNowUse(PropsType type, int id)
    {
        if (IsNowUse(type)) Store?.SetInt(GetType(type), id);
    }

    private static bool IsNowUse(PropsType type)
    {
        if (type is PropsType.NowUseSkin or PropsType.NowUseHead) return true;
        Log.Error(Tag, Tag + " 传入类型有误 " + type);
        return false;
    }

    private static int Bounded(long balance) => (int)Math.Clamp(balance, 0, int.MaxValue);

    private static string Decimal(int id) => id.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
