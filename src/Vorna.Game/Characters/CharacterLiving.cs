using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Net;

namespace Vorna.Game.Characters;

/// <summary>
/// Food and water meters that the server runs down (food every 15 s, water every 10 s). Each second an
/// empty water meter costs the living character 2 health and an empty food meter 1, through the
/// character's own damage rules, naming the character as its own killer. A respawn fills both.
/// An empty meter stays at 0 until the character eats or drinks.
/// Replicated, in order: <see cref="Hungry"/>, <see cref="Water"/>.
/// </summary>
[ReplicatedMask(ReplicatedMaskScope.OwnFields)]
public sealed partial class CharacterLiving : NetBehaviour
{
    private const byte ThirstDamage = 2;
    private const byte HungerDamage = 1;

    [Replicated(0)]
    private byte _hungry = 100;

    [Replicated(1)]
    private byte _water = 100;

    public byte HungryMax = 100;
    public byte WaterMax = 100;
    public CharacterSystem? character;

    public byte Hungry { get => _hungry; set => SetHungry(value); }
    public byte Water { get => _water; set => SetWater(value); }

    protected override void OnStart()
    {
        character = GetComponent<CharacterSystem>();
        InvokeRepeating(StomachCheck, 1, 1);
        InvokeRepeating(HungerTick, 1, 15);
        InvokeRepeating(ThirstTick, 1, 10);
    }

    protected override void OnUpdate()
    {
        if (Hungry > HungryMax) Hungry = HungryMax;
        if (Water > WaterMax) Water = WaterMax;
    }

    private void HungerTick()
    {
        if (IsServer) Hungry = DamageRules.MeterTick(Hungry);
    }

    private void ThirstTick()
    {
        if (IsServer) Water = DamageRules.MeterTick(Water);
    }

    private void StomachCheck()
    {
        if (!IsServer || !character.Exists() || !character.IsAlive) return;
        if (Water == 0) character.ApplyDamage(ThirstDamage, Vector3.UnitY, character.NetID, 0);
        if (Hungry == 0) character.ApplyDamage(HungerDamage, Vector3.UnitY, character.NetID, 0);
    }

    public void Eating(byte num) => CallToServer(nameof(CmdEatUpdate), num);

    public void Drinking(byte num) => CallToServer(nameof(CmdDrinkUpdate), num);

    public void Healing(byte num)
    {
        if (character.Exists()) CallToServer(nameof(CmdHealthUpdate), num);
    }

    [ToServer]
    public void CmdEatUpdate(byte num) => Hungry = DamageRules.AddCapped(Hungry, num, HungryMax);

    [ToServer]
    public void CmdDrinkUpdate(byte num) => Water = DamageRules.AddCapped(Water, num, WaterMax);

    [ToServer]
    public void CmdHealthUpdate(byte num)
    {
        if (character.Exists()) character.HP = DamageRules.AddCapped(character.HP, num, character.HPmax);
    }

    [Message]
    public void Respawn()
    {
        Hungry = HungryMax;
        Water = WaterMax;
    }
}
