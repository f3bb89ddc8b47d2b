using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Engine.Rendering;
using Vorna.Game.Hud;
using Vorna.Game.Net;

namespace Vorna.Game.Match;

/// <summary>
/// Team deathmatch on a level: no saving and no automatic respawn for the local player, and while the
/// local player has no living character two large team pictures; pressing one asks the server for a new
/// character in that team at that team's spawn point (team 1 at point 0, team 2 at point 1).
/// </summary>
public sealed class DeathMatchMod : Component
{
    public Texture? TeamA;
    public Texture? TeamB;
    public GuiSkin? skin;
    public PlayerConnector? playerConnector;

    /// <summary>
    /// In a deathmatch every player enters by choosing a team, so nobody is handed a character at the start:
    /// one made then would belong to neither team and hide the choice until its first death.
    /// </summary>
    public static bool PlayersChooseTeams(World world) => world.FindFirst<DeathMatchMod>() is not null;

    /// <summary>The team choice's group and its two buttons on a screen of <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    public static (RectF Group, RectF TeamA, RectF TeamB) Layout(int width, int height)
    {
        var group = new RectF(width / 2 - 400, height / 2 - 200, 800, 400);
        return (group, new RectF(group.X + 50, group.Y, 300, 400), new RectF(group.X + 450, group.Y, 300, 400));
    }

    protected override void OnCreate()
    {
        if (Vorna.playerManager is not { } players) return;
        players.SavePlayer = false;
        players.AskForRespawn = false;
        players.AutoRespawn = false;
    }

    protected override void OnStart()
    {
        if (skin is null && World.FindFirst<StyleManager>() is { } styles) skin = styles.GetSkin(0);
    }

    protected override void OnUpdate()
    {
        if (Vorna.playerManager is not { } players) return;
        if (ChoosesTeam(players)) MouseLock.MouseLocked = false;
        if (!playerConnector.Exists()) playerConnector = LocalConnector();
        else playerConnector.AutoSpawn = false;
    }

    protected override void OnGui()
    {
        if (Vorna.playerManager is not { } players) return;
        if (!ChoosesTeam(players)) return;
        var previous = Gui.Skin;
        if (skin is not null) Gui.Skin = skin;
        var size = Gui.ScreenSize;
        var (group, a, b) = Layout((int)size.X, (int)size.Y);
        Gui.BeginGroup(group);
        if (TeamButton(new RectF(a.X - group.X, 0, a.Width, a.Height), TeamA, "红队")) RequestSpawn(1, 0);
        if (TeamButton(new RectF(b.X - group.X, 0, b.Width, b.Height), TeamB, "蓝队")) RequestSpawn(2, 1);
        Gui.EndGroup();
        Gui.Skin = previous;
    }

    private static bool TeamButton(RectF rect, Texture? picture, string name)
    {
        if (picture is null) return Gui.Button(rect, name);
        var pressed = Gui.Button(rect, picture);
        Gui.Label(new RectF(rect.X, rect.Y + rect.Height - 90, rect.Width, 60), name, TeamLabel);
        return pressed;
    }

    private static readonly GuiStyle TeamLabel = new() { FontSize = 40, Bold = true, Alignment = TextAlignment.MiddleCenter };

    private static bool ChoosesTeam(PlayerManager players) => players.PlayingCharacter is not { IsAlive: true } character || !character.Exists();

    private void RequestSpawn(byte team, int spawnpoint)
    {
        if (playerConnector.Exists()) playerConnector.RequestSpawnWithTeam(team, spawnpoint);
        else Vorna.playerManager?.Respawn(team, spawnpoint);
    }

    /// <summary>The local player's own connector: another player's copy could not send this player's request.</summary>
    private PlayerConnector? LocalConnector() => World.FindAll<PlayerConnector>().FirstOrDefault(static c => c.IsLocalPlayer);
}
