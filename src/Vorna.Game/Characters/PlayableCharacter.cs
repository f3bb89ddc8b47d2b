using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Net;
using Vorna.Game.Core;
using Vorna.Game.Hud;
using Vorna.Game.Items;

namespace Vorna.Game.Characters;

/// <summary>
/// What the two player-character classes share: pills (one unit of healing per second, run by the
/// server), instant healing, the animator contract, and the character overrides of the health hooks
/// (no damage before the battle starts, movement and view switched off at death, the respawn point).
/// Replicated after the bases: <see cref="Pill"/>.
/// </summary>
public abstract partial class PlayableCharacter : CharacterSystem
{
    private const float PillInterval = 1f;

    [Replicated(0)]
    private byte _pill;

    public byte PillMax = 100;
    public byte RegetRate = 1;

    /// <summary>Pill units left; each heals <see cref="RegetRate"/> one second.</summary>
    public byte Pill { get => _pill; set => SetPill(value); }

    /// <summary>Whether this character's own dead body takes the spectator camera.</summary>
    protected abstract bool BodyTakesSpectator { get; }

    protected override void OnStart()
    {
        SetAnimatorInteger("Shoot_Type", AttackType);
        InvokeRepeating(pillUpdate, PillInterval, PillInterval);
        base.OnStart();
    }

    protected override void OnUpdate()
    {
        if (!HasAnimator) return;
        SetAnimatorInteger("BodyState", MovementIndex);
        base.OnUpdate();
    }

    private void pillUpdate()
    {
        if (!IsServer || Pill == 0) return;
        var (hp, pill) = DamageRules.PillTick(HP, HPmax, Pill, RegetRate);
        HP = hp;
        Pill = pill;
    }

    /// <summary>Owning client: adds pill units (capped at <see cref="PillMax"/>).</summary>
    public void UsePill(byte num) => CallToServer(nameof(CmdUsepill), num);

    /// <summary>Owning client: heals at once (capped at <see cref="DamageManager.HPmax"/>).</summary>
    public void UseHeal(byte num) => CallToServer(nameof(CmdUseheal), num);

    [ToServer]
    public void CmdUsepill(byte num) => Pill = DamageRules.AddCapped(Pill, num, PillMax);

    [ToServer]
    public void CmdUseheal(byte num) => HP = DamageRules.AddCapped(HP, num, HPmax);

    [Message]
    public void OnEquipChanged(int type) => SetAnimatorInteger("Shoot_Type", type);

    public override void DoApplyDamage(byte damage, Vector3 direction, int attackerID, byte team)
    {
        if (Vorna.gameManager is { IsBattleStart: false }) return;
        base.DoApplyDamage(damage, direction, attackerID, team);
    }

    public override void SetEnable(bool enable)
    {
        // Leaving the vehicle first, so the movement switch below has the last word on the collider.
        GetComponent<CharacterDriver>()?.NoVehicle();
        SwitchMovement(enable);
        base.SetEnable(enable);
    }

    /// <summary>Scores the kill for the last attacker, then tells the match rules a player died (they send the rank to its device).</summary>
    public override void OnKilled(int killer, int me, string killtype)
    {
        if (Vorna.NetworkGameplay is not { scoreManager: { } score } rules) return;
        // Scored first: where the rank is a place by kills, this kill counts in it.
        score.UpdateScore(LastHitByID, NetID, 1);
        if (NetID != -1) rules.PlayerKilled(ConnectionToClient);
    }

    /// <summary>The saved progress is cleared and the inventory falls to the ground as a backpack (its own device sends what it carried).</summary>
    public override void OnThisThingDead()
    {
        RemoveCharacterData();
        GetComponent<CharacterItemDroper>()?.DropItem();
        base.OnThisThingDead();
    }

    public override void OnDestroyed()
    {
        if (IsServer && NetID != -1) Vorna.NetworkGameplay?.playersManager?.RemovePlayer(NetID);
        base.OnDestroyed();
    }

    public override void OnRespawn(int spawner)
    {
        if (HasAuthority && Vorna.playerManager is { } players)
        {
            var point = players.FindASpawnPoint(spawner) + SpawnLift;
            PlaceAt(point);
            positionSync = point;
        }
        SendMessage(MessageNames.Respawn);
        if (GetComponent<CharacterInventory>() is { OwnsItems: true } inventory) inventory.SetupStarterItem();
        base.OnRespawn(spawner);
    }

    public override void OnDeadBodySpawned(Entity body)
    {
        if (BodyTakesSpectator && World.FindFirst<SpectreCamera>() is { } spectator)
            spectator.Follow(body);
        base.OnDeadBodySpawned(body);
    }

    public override void PlayAttackAnimation(bool attacking, int attacktype)
    {
        if (attacking) SetAnimatorTrigger("Shoot");
        SetAnimatorInteger("Shoot_Type", attacktype);
    }

    public override void PlayMoveAnimation(float magnitude, float side)
    {
        SetAnimatorFloat("Velocity", magnitude);
        SetAnimatorFloat("SideVelocity", side);
    }
}
