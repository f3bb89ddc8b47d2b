using Vorna.Engine.Core;
using Vorna.Game.AI;
using Vorna.Game.Characters;
using Vorna.Game.Items;

namespace Vorna.Game.Match;

/// <summary>
/// Arms an opponent over time on the server: after a first wait of half to all of <see cref="TimeWait"/>
/// it gives the first item set and switches the brain's fighting on; each later set follows its
/// <see cref="ItemSet.NextTime"/> plus 0..9 s.
/// </summary>
public sealed class AIItemStarter : Component
{
    public CharacterSystem? character;
    public AICharacterShooterNav? ai;
    public ItemSet[] ItemSets = [];
    public float TimeWait = 60;
    public float timeTmp;
    public int CurrentSet;

    protected override void OnStart()
    {
        character = GetComponent<CharacterSystem>();
        ai = GetComponent<AICharacterShooterNav>();
        timeTmp = Time.Time;
        TimeWait = World.Random.Range(TimeWait / 2, TimeWait);
    }

    protected override void OnUpdate()
    {
        if (!character.Exists() || !character.IsServer || CurrentSet >= ItemSets.Length) return;
        if (Time.Time < timeTmp + TimeWait) return;
        if (getNewSet())
        {
            CurrentSet++;
            if (ai.Exists()) ai.Fighting = true;
        }
        timeTmp = Time.Time;
    }

    /// <summary>Gives the set at <see cref="CurrentSet"/>; false when the character, its inventory or the set is missing.</summary>
    public bool getNewSet()
    {
        if (!character.Exists() || character.GetComponent<CharacterInventory>() is not { } inventory) return false;
        if (CurrentSet < 0 || CurrentSet >= ItemSets.Length) return false;
        var set = ItemSets[CurrentSet];
        TimeWait = set.NextTime + World.Random.Range(0, 10);
        if (set.RandomEquipOne)
        {
            if (set.Items.Length > 0 && set.Items[World.Random.Range(0, set.Items.Length)] is { } one) inventory.AddItemByItemData(one, 1, -1, -1);
        }
        else
        {
            foreach (var item in set.Items)
                if (item is not null) inventory.AddItemByItemData(item, 1, -1, -1);
        }
        inventory.IsReady = true;
        inventory.UpdateInventoryToAll();
        return true;
    }
}
