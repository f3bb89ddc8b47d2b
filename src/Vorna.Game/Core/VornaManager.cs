/*
 * Looks up the scene's managers through its own world and publishes them on Vorna, which other
 * game code reads instead of searching for itself. The lookups run once, in OnCreate, and nothing
 * here repeats them, so a manager added later is not picked up.
 */
using Vorna.Engine.Core;
using Vorna.Game.AI;
using Vorna.Game.Characters;
using Vorna.Game.Hud;
using Vorna.Game.Items;
using Vorna.Game.Match;
using Vorna.Game.Meta;
using Vorna.Game.Net;

namespace Vorna.Game.Core;

/// <summary>Fills the registry from the loaded scenes when it is created; one per scene that needs managers.</summary>
public sealed class VornaManager : Component
{
    public int TargetFrameRate = 60;
    public bool IsMobile;

    protected override void OnCreate()
    {
        var w = World;
        // Each assignment is unconditional, so a second instance running in the same world
        // replaces what the first one stored.
        Vorna.gameNetwork = w.FindFirst<GameNetwork>();
        Vorna.gameManager = w.FindFirst<GameManager>();
        Vorna.characterManager = w.FindFirst<CharacterManager>();
        Vorna.itemManager = w.FindFirst<ItemManager>();
        Vorna.itemCraftManager = w.FindFirst<ItemCrafterManager>();
        Vorna.playerManager = w.FindFirst<PlayerManager>();
        Vorna.playerSave = w.FindFirst<PlayerSave>();
        Vorna.levelManager = w.FindFirst<LevelManager>();
        Vorna.aiManager = w.FindFirst<AIManager>();
        Vorna.Hud = w.FindFirst<PlayerHUDCanvas>();
        Vorna.dedicatedManager = w.FindFirst<DedicatedManager>();

        Vorna.GameKeyVersion = w.Application.Version;
        Vorna.IsMobile = IsMobile;

        Vorna.headManager = w.FindFirst<RukHeadManager>();
        Vorna.musicManager = w.FindFirst<Ruk_MusicManager>();
        Vorna.mainUI = w.FindFirst<RukMainUI>();
        Vorna.mainMenuManager = w.FindFirst<MainMenuManager>();
    }

    /// <summary>
    /// Read once at start: changing the field afterwards does not alter the running frame rate.
    /// </summary>
    protected override void OnStart() => World.Application.TargetFrameRate = TargetFrameRate;
}
