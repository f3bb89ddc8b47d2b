using Vorna.Engine.Core;
using Vorna.Engine.Storage;
using Vorna.Game.Characters;
using Vorna.Game.Meta;

namespace Vorna.TestTool;

/// <summary>Buys head after head through the head cards' own tap, for a test that kills the process at a random moment.</summary>
internal static class HeadPurchases
{
    public static void Run(Prefs prefs, int heads, int price)
    {
        using var world = new World("buyer") { Prefs = prefs };
        using var scope = world.Enter();
        var managers = world.CreateEntity("Managers");
        var save = managers.AddComponent<PlayerSave>();
        Game.Vorna.playerSave = save;
        Game.Vorna.headManager = managers.AddComponent(new RukHeadManager
        {
            headPresets = Enumerable.Range(0, heads).Select(id => new HeadPreset { id = id, price = price }).ToArray(),
        });
        world.CreateEntity("Profile").AddComponent<RukHeadUI>();
        var card = world.CreateEntity("Card").AddComponent<RukHeadPreset>();
        Console.Out.WriteLine("buying");
        Console.Out.Flush();
        for (var id = 0; id < heads; id++)
        {
            // A head owned by an earlier run would be worn by a tap; only heads for sale are tapped.
            if (save.isBuyHeadWithId(id) != (int)SkinState.NeedBuy) continue;
            card.Index = id;
            card.skinState = SkinState.NeedBuy;
            card.init();
            card.Select();
        }
        Console.Out.WriteLine("bought");
        Console.Out.Flush();
    }
}
