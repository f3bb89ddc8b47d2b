using Vorna.Engine.Core;
using Vorna.Game.Characters;
using Vorna.Game.Meta;

namespace Vorna.Game.AI;

/// <summary>
/// Names for computer opponents, drawn on the server from the random-name lists and carried to every peer
/// with the character's replicated name, so a tag reads the same on every screen. A name already worn
/// in the match is drawn again; when the lists give nothing new the opponent gets a numbered one.
/// </summary>
public static class OpponentNames
{
    private const int Draws = 8;
    private const string Numbered = "电脑玩家";

    public static string Pick(World world)
    {
        var taken = world.FindAll<CharacterSystem>().Select(static c => c.UserName).ToHashSet();
        for (var i = 0; i < Draws; i++)
            if (RandomName.getRandomName() is { Length: > 0 } name && !taken.Contains(name)) return name;
        for (var n = 1; ; n++)
            if (!taken.Contains(Numbered + n)) return Numbered + n;
    }
}
