using System.Globalization;
using Vorna.Engine.Core;

namespace Vorna.Game.Meta;

/// <summary>
/// The player-save component: the local player's id (assigned before its first frame), the head avatars'
/// states and the worn head, and the display name.
/// </summary>
public sealed partial class PlayerSave : Component
{
    private const string LogTag = "PlayerSave";
    private static readonly DateTimeOffset IdEpoch = new(1970, 1, 1, 8, 0, 0, TimeSpan.Zero);

    /// <summary>The name a fresh install shows until the player picks one.</summary>
    public const string DefaultName = "请修改您的名字";

    public string strHead = "head";
    public string strNowUse = "NowUse";
    public string strPlayName = "PlayerName";

    private string HeadNowUseKey => strHead + strNowUse;

    protected override void OnStart() => AssignPlayerId();

    /// <summary>Reuses the stored "UID" or makes and stores a new one, unless the game manager already has an id.</summary>
    public void AssignPlayerId()
    {
        if (Vorna.gameManager is not { } game) return;
        if (game.UserID.Length == 0)
        {
            Log.Info(LogTag, "UID is not assigned");
            game.UserID = World.Prefs.GetString("UID");
        }
        if (game.UserID.Length == 0)
        {
            game.UserID = NewPlayerId(World.Application.Clock.GetUtcNow(), World.Time.RealtimeSinceStartup, World.Random.Range(0, 1_000_000_000));
            World.Prefs.SetString("UID", game.UserID);
            Log.Info(LogTag, "UID is generated " + game.UserID);
        }
        else
        {
            Log.Info(LogTag, "UID is " + game.UserID);
        }
    }

    /// <summary>Three upper-case hex numbers joined by "-": seconds since the id epoch, application microseconds, a random draw.</summary>
    public static string NewPlayerId(DateTimeOffset now, double applicationSeconds, int random)
    {
        var seconds = (long)Math.Round((now - IdEpoch).TotalSeconds, MidpointRounding.AwayFromZero);
        var micros = (long)Math.Round(applicationSeconds * 1_000_000, MidpointRounding.AwayFromZero);
        return string.Join('-', Hex(seconds), Hex(micros), Hex(random));
    }

    private static string Hex(long value) => value.ToString("X", CultureInfo.InvariantCulture);

    /// <summary>The display name; a first read stores the default name.</summary>
    public string GetPlayerName()
    {
        if (!World.Prefs.HasKey(strPlayName)) World.Prefs.SetString(strPlayName, DefaultName);
        return World.Prefs.GetString(strPlayName);
    }

    /// <summary>
    /// Stores <paramref name="name"/> once <see cref="PlayerName.Clean"/> has made it a showable name and
    /// refreshes the profile panel. Returns what was stored, or null when the name was refused; the reason
    /// is in <paramref name="message"/> (empty when the name was stored as typed).
    /// </summary>
    public string? SetPlayerName(string? name, out string message)
    {
        var kept = PlayerName.Clean(name, out message);
        if (kept is null) return null;
        Log.Info(LogTag, "修改了名字  " + kept);
        World.Prefs.SetString(strPlayName, kept);
        World.FindFirst<RukHeadUI>()?.UpdateName();
        return kept;
    }

    /// <summary>The stored <see cref="SkinState"/> of head <paramref name="id"/>; a first read stores <see cref="SkinState.NeedBuy"/>.</summary>
    public int isBuyHeadWithId(int id) => ReadCreating(strHead + Decimal(id));

    /// <summary>
    /// Writes head <paramref name="id"/>'s state. Wearing it (<see cref="SkinState.Use"/>) first moves the
    /// previously worn head back to owned-not-worn and records <paramref name="id"/> as the worn one.
    /// </summary>
    public void SetHeadType(int id, int type)
    {
        if (type == (int)SkinState.Use)
        {
            var worn = GetNowUseHeadId();
            if (worn != id) World.Prefs.SetInt(strHead + Decimal(worn), (int)SkinState.NotUse);
            SetNowUseHead(id);
        }
        World.Prefs.SetInt(strHead + Decimal(id), type);
    }

    public int GetNowUseHeadId() => ReadCreating(HeadNowUseKey);

    public void SetNowUseHead(int id) => World.Prefs.SetInt(HeadNowUseKey, id);

    private int ReadCreating(string key)
    {
        if (!World.Prefs.HasKey(key)) World.Prefs.SetInt(key, 0);
        return World.Prefs.GetInt(key);
    }

    private static string Decimal(int id) => id.ToString(CultureInfo.InvariantCulture);
}
