using Vorna.Game.Characters;
using Vorna.Game.Content.Ui;

namespace Vorna.Game.Content;

/// <summary>The head avatars for sale, indexed by id; head 0 is free and worn on a fresh install.</summary>
public static class HeadCatalogue
{
    private static readonly (string Description, int Price)[] Entries =
    [
        ("新兵", 0), ("船长", 100), ("猎手", 150), ("渔夫", 200), ("侦察兵", 250), ("老兵", 300),
        ("向导", 400), ("探险家", 500), ("狙击手", 600), ("水手", 800), ("信使", 1000), ("岛主", 2000),
    ];

    public static HeadPreset[] Heads() =>
        Entries.Select(static (e, id) => new HeadPreset { id = id, Icon = MetaArt.Head(id), Description = e.Description, price = e.Price, headSystem = new HeadSystem() }).ToArray();
}
