using System.Globalization;
using Vorna.Engine.Core;
using Vorna.Game.Content.Items;
using Vorna.Game.Items;
using Vorna.Game.Net;

namespace Vorna.Server;

/// <summary>The dedicated manager's fields as the command line gives them.</summary>
internal sealed record DedicatedSettings(bool Online, string ServerName, int Level, int MinimumPlayers, int Bots, int Port,
    string? MatchmakerUrl, bool AutoRestart, string Password, int? MaxPlayers = null, string? Kit = null, float StageTimeScale = 1, bool RelayOnly = false, int TickRate = 30)
{
    // The password stays out of every printed form.
    public override string ToString() => $"{(Online ? "online" : "local network")} '{ServerName}', level {Level}, port {Port}";

    /// <summary>The most players a match may hold (the matchmaker's largest match).</summary>
    public const int MaxPlayerLimit = 64;

    public string? Validate()
    {
        // Ranges of numbers are checked with the settings; what is left needs more than a range.
        if (ServerName.Length is 0 or > 64) return "--server-name must be 1 to 64 characters.";
        if (MatchmakerUrl is { } url && !Uri.TryCreate(url, UriKind.Absolute, out _)) return "--matchmaker must be an absolute address.";
        if (StageTimeScale is < 0.01f or > 1f) return "--stage-time-scale must be 0.01 to 1.";
        if (Kit is not null && KitItems(Kit) is null) return "--kit must be ITEM:COUNT pairs separated by commas, with items of the catalogue and counts of 1 to 999.";
        return null;
    }

    /// <summary>The items of a kit text such as "rifle:1,ammo556:120"; null when it is not one.</summary>
    public static ItemDataPackage[]? KitItems(string kit)
    {
        var items = new List<ItemDataPackage>();
        foreach (var part in kit.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var pair = part.Split(':');
            if (pair.Length != 2 || !int.TryParse(pair[1], NumberStyles.None, CultureInfo.InvariantCulture, out var num) || num is < 1 or > 999) return null;
            if (ItemCatalogue.All.FirstOrDefault(e => e.Key == pair[0]) is not { } entry) return null;
            items.Add(new ItemDataPackage { item = entry.Data, Num = num });
        }
        return items.Count > 0 ? items.ToArray() : null;
    }

    /// <summary>Sets the dedicated manager on <paramref name="server"/> and its lobby manager.</summary>
    public void Apply(Entity server)
    {
        if (server.GetComponent<DedicatedManager>() is { } dedicated)
        {
            dedicated.Online = Online;
            dedicated.ServerName = ServerName;
            dedicated.ServerPassword = Password;
            dedicated.SceneStartIndex = Level;
            dedicated.MinimumPlayer = MinimumPlayers;
            dedicated.BotNumber = Bots;
            dedicated.AutoRestart = AutoRestart;
            dedicated.DirectPings = !RelayOnly;
        }
        if (server.GetComponentInParent<Game.Core.GameManager>() is { } game) game.StageTimeScale = StageTimeScale;
        if (server.GetComponentInParent<GameNetwork>() is { } net)
        {
            net.NetworkPort = Port;
            if (MatchmakerUrl is { } url) net.MatchmakerUrl = url;
            net.PlayerLimit = MaxPlayers;
            net.Net.TickRate = TickRate;
            if (Kit is not null) net.PlayerKit = KitItems(Kit) ?? [];
        }
    }
}
