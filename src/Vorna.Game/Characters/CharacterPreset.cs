using Vorna.Engine.Core;
using Vorna.Engine.Rendering;

namespace Vorna.Game.Characters;

/// <summary>One selectable character; its index in the character list is the skin index.</summary>
public sealed class CharacterPreset
{
    public int id;
    public Template? CharacterTemplate;
    public Texture? Icon;
    public string Name = "";
    public string Description = "";
    public int price;
}
