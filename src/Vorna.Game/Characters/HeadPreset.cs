using Vorna.Engine.Rendering;

namespace Vorna.Game.Characters;

/// <summary>One head avatar of the head list, bought with coins.</summary>
public sealed class HeadPreset
{
    public int id;
    public Texture? Icon;
    public HeadSystem? headSystem;
    public string Description = "";
    public int price;
}
