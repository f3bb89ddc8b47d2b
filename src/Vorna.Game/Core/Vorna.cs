using System.Runtime.CompilerServices;
using Vorna.Engine.Core;
using Vorna.Game.AI;
using Vorna.Game.Characters;
using Vorna.Game.Core;
using Vorna.Game.Hud;
using Vorna.Game.Items;
using Vorna.Game.Match;
using Vorna.Game.Meta;
using Vorna.Game.Net;

// The registry sits in the parent namespace so that every Vorna.Game.* file reaches it by its plain name:
// inside Vorna.Game.Core the root namespace "Vorna" would otherwise shadow a class of the same name.
namespace Vorna.Game;

/// <summary>
/// The registry of long-lived managers. It reads as static, but each <see cref="World"/> has its own
/// set (host and clients run side by side in one test process): the slots belong to
/// <see cref="World.Current"/>, which the engine sets while a world steps, draws or runs a component
/// hook. With no current world every manager reads as none and writes are dropped. A slot whose object
/// has been destroyed reads as none.
/// </summary>
public static class Vorna
{
    private static readonly ConditionalWeakTable<World, Slots> ByWorld = new();

    /// <summary>Coin amounts; entry 3 is the welcome-back gift.</summary>
    public static readonly int[] GetGold = [100, 200, 300, 600, 1000];

    /// <summary>The slots of one world, for code that holds a world but is not running inside it.</summary>
    public static Slots Of(World world) => ByWorld.GetValue(world, static _ => new Slots());

    private static Slots? Current => World.Current is { } w ? Of(w) : null;

    public static AIManager? aiManager { get => Alive(Current?.aiManager); set => Set(s => s.aiManager = value); }
    public static GameNetwork? gameNetwork { get => Alive(Current?.gameNetwork); set => Set(s => s.gameNetwork = value); }
    public static GameManager? gameManager { get => Alive(Current?.gameManager); set => Set(s => s.gameManager = value); }
    public static CharacterManager? characterManager { get => Alive(Current?.characterManager); set => Set(s => s.characterManager = value); }
    public static RukHeadManager? headManager { get => Alive(Current?.headManager); set => Set(s => s.headManager = value); }
    public static ItemManager? itemManager { get => Alive(Current?.itemManager); set => Set(s => s.itemManager = value); }
    public static ItemCrafterManager? itemCraftManager { get => Alive(Current?.itemCraftManager); set => Set(s => s.itemCraftManager = value); }
    public static PlayerManager? playerManager { get => Alive(Current?.playerManager); set => Set(s => s.playerManager = value); }
    public static PlayerSave? playerSave { get => Alive(Current?.playerSave); set => Set(s => s.playerSave = value); }
    public static LevelManager? levelManager { get => Alive(Current?.levelManager); set => Set(s => s.levelManager = value); }
    public static PlayerHUDCanvas? Hud { get => Alive(Current?.Hud); set => Set(s => s.Hud = value); }
    public static NetworkGameplayManager? NetworkGameplay { get => Alive(Current?.NetworkGameplay); set => Set(s => s.NetworkGameplay = value); }
    public static DedicatedManager? dedicatedManager { get => Alive(Current?.dedicatedManager); set => Set(s => s.dedicatedManager = value); }
    public static Ruk_MusicManager? musicManager { get => Alive(Current?.musicManager); set => Set(s => s.musicManager = value); }
    public static RukMainUI? mainUI { get => Alive(Current?.mainUI); set => Set(s => s.mainUI = value); }
    public static MainMenuManager? mainMenuManager { get => Alive(Current?.mainMenuManager); set => Set(s => s.mainMenuManager = value); }

    /// <summary>The application's version text, sent with the player's information to the server.</summary>
    public static string GameKeyVersion { get => Current?.GameKeyVersion ?? ""; set => Set(s => s.GameKeyVersion = value ?? ""); }

    /// <summary>Kept for its readers; nothing in the game switches it on.</summary>
    public static bool IsOnline { get => Current?.IsOnline ?? false; set => Set(s => s.IsOnline = value); }

    public static bool IsMobile { get => Current?.IsMobile ?? false; set => Set(s => s.IsMobile = value); }

    private static T? Alive<T>(T? obj) where T : Component => obj.Exists() ? obj : null;

    private static void Set(Action<Slots> write)
    {
        if (Current is { } slots) write(slots);
    }

    /// <summary>One world's registry slots, in declared order.</summary>
    public sealed class Slots
    {
        public AIManager? aiManager;
        public GameNetwork? gameNetwork;
        public GameManager? gameManager;
        public CharacterManager? characterManager;
        public RukHeadManager? headManager;
        public ItemManager? itemManager;
        public ItemCrafterManager? itemCraftManager;
        public PlayerManager? playerManager;
        public PlayerSave? playerSave;
        public LevelManager? levelManager;
        public PlayerHUDCanvas? Hud;
        public string GameKeyVersion = "";
        public bool IsOnline;
        public NetworkGameplayManager? NetworkGameplay;
        public DedicatedManager? dedicatedManager;
        public bool IsMobile;
        public Ruk_MusicManager? musicManager;
        public RukMainUI? mainUI;
        public MainMenuManager? mainMenuManager;
    }
}
