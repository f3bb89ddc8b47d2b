using Vorna.Engine.Core;
using Vorna.Engine.Input;
using Vorna.Engine.Interface;
using Vorna.Game.Characters;
using Vorna.Game.Match;

namespace Vorna.Game.Hud;

/// <summary>
/// The view of a dead player in a battle royale: the spectator camera follows the player who killed him
/// (or, when that one is gone, another living player), the left and right mouse buttons step to the next
/// and the previous living player, and the watched name is shown. When the watched player dies, the view
/// goes to his killer. The HUD keeps the alive count and the zone on screen for the watched player.
/// </summary>
public sealed class SpectatorView : Component
{
    private const string LosePanel = "Lose";

    /// <summary>The strip with the watched name and the buttons' hint; shown while watching.</summary>
    public Entity? Strip;
    public Text? WatchedName;

    /// <summary>The character being watched; none while the local player lives or nobody is left to watch.</summary>
    public CharacterSystem? Watched { get; private set; }

    public static string Describe(CharacterSystem watched) => "正在观战：" + watched.UserName;

    protected override void OnUpdate()
    {
        var me = Vorna.playerManager?.PlayingCharacter;
        var watching = me.Exists() && !me.IsAlive && Vorna.NetworkGameplay is BattleRoyaleGamePlay;
        if (!watching)
        {
            Stop();
            return;
        }
        var living = LivingPlayers(me!);
        if (!Watched.Exists() || !Watched.IsAlive) Watched = KillerOf(Watched.Exists() ? Watched : me!, living) ?? living.FirstOrDefault();
        if (Watched is not null && living.Count > 1 && MayClick())
        {
            if (World.Input.GetMouseButtonDown(MouseButton.Left)) Watched = Step(living, Watched, 1);
            else if (World.Input.GetMouseButtonDown(MouseButton.Right)) Watched = Step(living, Watched, -1);
        }
        Show(Watched);
    }

    private void Show(CharacterSystem? watched)
    {
        if (Vorna.Hud is { } hud) hud.Watched = watched;
        var camera = SpectreCamera.Find(World);
        camera.Behind = watched is not null;
        if (watched is not null) camera.Target = watched.Entity;
        if (Strip.Exists()) Strip.SetActive(watched is not null);
        if (watched is not null && WatchedName.Exists()) WatchedName.Value = Describe(watched);
    }

    private void Stop()
    {
        if (Watched is null && !(Strip.Exists() && Strip.ActiveSelf)) return;
        Watched = null;
        if (Vorna.Hud is { } hud) hud.Watched = null;
        SpectreCamera.Find(World).Behind = false;
        if (Strip.Exists()) Strip.SetActive(false);
    }

    /// <summary>Clicks switch the view only once the result panel is out of the way and the pointer is over no control.</summary>
    private bool MayClick() =>
        Vorna.Hud is not { } hud || !hud.IsPanelOpened(LosePanel) && World.GetSystem<InterfaceSystem>() is not { IsPointerOverElement: true };

    /// <summary>Living characters of players other than <paramref name="me"/>, in a fixed order (by their player's id).</summary>
    private List<CharacterSystem> LivingPlayers(CharacterSystem me) =>
        World.FindAll<CharacterSystem>().Where(c => c != me && c.IsAlive && c.NetID != -1).OrderBy(static c => c.NetID).ToList();

    /// <summary>The living character that dealt <paramref name="victim"/> its killing hit, when there is one.</summary>
    private CharacterSystem? KillerOf(CharacterSystem victim, List<CharacterSystem> living) =>
        victim.LastHitByID == -1 ? null : living.FirstOrDefault(c => c.NetID == victim.LastHitByID);

    private static CharacterSystem Step(List<CharacterSystem> living, CharacterSystem from, int by)
    {
        var i = living.IndexOf(from);
        return living[((i < 0 ? 0 : i + by) % living.Count + living.Count) % living.Count];
    }
}
