using Vorna.Engine.Platform;
using Vorna.Game.Characters;
using Vorna.Game.Items;

namespace Vorna.Game.Hud;

/// <summary>A world item that opens a web address when picked up.</summary>
public sealed class LinkActive : ItemData
{
    /// <summary>An http or https address; anything else is refused by the opener.</summary>
    public string Link = "";

    public override void Pickup(CharacterSystem character)
    {
        WebBrowser.Open(Link);
        base.Pickup(character);
    }
}
