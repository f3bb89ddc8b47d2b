using System.Runtime.CompilerServices;
using Vorna.Engine.Core;
using Vorna.Engine.Input;
using Vorna.Game.Core;

namespace Vorna.Game.Characters;

/// <summary>One rebindable action of the keyboard: its stored name, the label players read and its default key.</summary>
public readonly record struct KeyAction(string Name, string Label, Key Default);

/// <summary>
/// The keyboard's actions with their default keys, as the input key table gives them, and their rebound
/// keys in the profile's prefs ("Keys." + action = the key's name). A stored row that names no key loads as
/// the default with one warning.
/// </summary>
public static class PlayerKeys
{
    public const string InGameMenu = "InGameMenu";
    public const string Scoreboard = "Scoreboard";
    public const string Sit = "Sit";
    public const string Interact = "Interact";
    public const string Sprint = "Sprint";
    public const string SwitchView = "SwitchView";
    public const string SwitchSide = "SwitchSide";
    public const string Reload = "Reload";
    public const string Inventory = "Inventory";
    public const string Craft = "Craft";
    public const string Map = "Map";
    public const string FrameStats = "FrameStats";
    public const string KeyPrefix = "Keys.";

    /// <summary>Every action in the order the settings list them.</summary>
    public static readonly IReadOnlyList<KeyAction> All =
    [
        new(InGameMenu, "游戏菜单", Key.Escape),
        new(Scoreboard, "计分板", Key.N),
        new(Sit, "切换姿态", Key.C),
        new(Interact, "交互 / 下车 / 开伞", Key.F),
        new(Sprint, "冲刺（按住）", Key.LeftShift),
        new(SwitchView, "切换视角", Key.V),
        new(SwitchSide, "换肩", Key.B),
        new(Reload, "换弹", Key.R),
        new(Inventory, "背包", Key.Tab),
        new(Craft, "制作", Key.E),
        new(Map, "地图", Key.M),
        new(FrameStats, "性能信息", Key.F3),
    ];

    private static readonly ConditionalWeakTable<World, object> Attached = new();

    /// <summary>
    /// Declares the actions on the world's input, loads their stored keys and stores every later rebinding.
    /// Once per world; later calls do nothing.
    /// </summary>
    public static KeyBindings Attach(World world)
    {
        var bindings = world.Input.Bindings;
        if (Attached.TryGetValue(world, out _)) return bindings;
        Attached.Add(world, bindings);
        var prefs = world.Prefs;
        foreach (var action in All)
        {
            bindings.Declare(action.Name, action.Default);
            if (SettingRows.Text(prefs, KeyPrefix + action.Name) is not { } stored) continue;
            var key = KeyNames.TryParse(stored, out var k) ? k : SettingRows.Refused(KeyPrefix + action.Name, stored, "not the name of a key", action.Default);
            bindings.Bind(action.Name, key);
        }
        bindings.Changed += name => SettingRows.Store(world.Prefs, KeyPrefix + name, KeyNames.StoredName(bindings.KeyOf(name)));
        return bindings;
    }
}
