using Vorna.Engine.Core;
using Vorna.Game.Characters;

namespace Vorna.Game.Items;

/// <summary>
/// The effect of food, drink and medicine, made as a child of the user's character: at its first frame it
/// heals <see cref="HealthPlus"/> at once and adds <see cref="DrinkPlus"/> pill units, then removes itself.
/// </summary>
public sealed class ApplyFood : Component
{
    /// <summary>Pill units added (each one health over a second).</summary>
    public byte DrinkPlus = 10;
    /// <summary>Health added at once.</summary>
    public byte HealthPlus = 10;

    protected override void OnStart()
    {
        if (Entity.Root.GetComponent<HumanCharacter>() is { } human)
        {
            human.UseHeal(HealthPlus);
            human.UsePill(DrinkPlus);
        }
        World.Destroy(Entity);
    }
}
