using System.Globalization;
using Vorna.Engine.Core;

namespace Vorna.Game.Meta;

/// <summary>The player-save component; here it assigns the local player's id before its first frame.</summary>
public sealed class PlayerSave : Component
{
    private const string LogTag = "PlayerSave";
    private static readonly DateTimeOffset IdEpoch = new(1970, 1, 1, 8, 0, 0, TimeSpan.Zero);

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
}
