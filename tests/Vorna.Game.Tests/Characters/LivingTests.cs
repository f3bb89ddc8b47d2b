/*
 * Covers what changes a character's health and meters over time: pills, healing, food and water.
 * Most timed tests use 0.05 s frames and set values on the host, then step a given number of
 * seconds and compare whole points. The command tests call methods on a client's copy and wait for
 * the host's value to change, which also shows who may give the command.
 */
using System.Numerics;
using Vorna.Game.Characters;

namespace Vorna.Game.Tests.Characters;

public sealed class LivingTests
{
    [Fact]
    public void Pills_heal_one_point_a_second_and_are_spent_at_full_health()
    {
        using var rig = new MatchRig(frameTime: 0.05f);
        var c = rig.SpawnCharacter(null, Vector3.Zero);
        rig.Host.Run(() =>
        {
            c.HP = 40;
            c.Pill = 3;
        });
        // Slightly more than 3 s, so the third tick is not lost to rounding of the frame times: 40
        // + 3 = 43 with no pills left.
        rig.StepSeconds(3.02f);
        Assert.Equal((43, 0), (c.HP, c.Pill));

        rig.Host.Run(() =>
        {
            c.HP = 100;
            c.Pill = 5;
        });
        // Five ticks use up the five pills although health cannot rise above 100.
        rig.StepSeconds(5f);
        Assert.Equal((100, 0), (c.HP, c.Pill));
    }

    [Theory]
    [InlineData(95, 10, 100)]
    [InlineData(0, 255, 100)]
    [InlineData(20, 30, 50)]
    public void The_owner_adds_pills_up_to_the_cap(int pill, int add, int expected)
    {
        using var rig = new MatchRig();
        var a = rig.Join();
        var c = rig.SpawnCharacter(a, Vector3.Zero);
        rig.Host.Run(() => c.Pill = (byte)pill);
        // Lets the starting amount reach the client before its owner adds to it.
        rig.Step(5);
        a.Run(() => a.Copy<HumanCharacter>(c.Entity)!.UsePill((byte)add));
        Assert.True(rig.StepUntil(() => c.Pill == expected));
        Assert.True(rig.StepUntil(() => a.Copy<HumanCharacter>(c.Entity)!.Pill == expected));
    }

    [Fact]
    public void Another_players_character_cannot_be_healed_or_pilled()
    {
        using var rig = new MatchRig();
        var a = rig.Join();
        var b = rig.Join();
        var c = rig.SpawnCharacter(a, Vector3.Zero);
        rig.Step(5);
        rig.Host.Run(() => c.ApplyDamage(50, Vector3.UnitX, 1, 0));
        // This peer does not own the character, so both commands must come to nothing on the
        // server.
        b.Run(() =>
        {
            var copy = b.Copy<HumanCharacter>(c.Entity)!;
            copy.UseHeal(40);
            copy.UsePill(40);
        });
        rig.Step(10);
        Assert.Equal((50, 0), (c.HP, c.Pill));
        // A heal from the owner does work, which shows that ownership was the reason for the
        // refusal. 50 + 90 stops at 100.
        a.Run(() => a.Copy<HumanCharacter>(c.Entity)!.UseHeal(90));
        Assert.True(rig.StepUntil(() => c.HP == 100));
    }

    /// <summary>
    /// Empty water costs 2 points a second and empty food 1, and the two add up to 3.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 2)]
    [InlineData(100, 0, 1)]
    [InlineData(0, 0, 3)]
    [InlineData(100, 100, 0)]
    public void Empty_meters_cost_health_every_second(int water, int food, int perSecond)
    {
        using var rig = new MatchRig(frameTime: 0.05f);
        var c = rig.SpawnCharacter(null, Vector3.Zero);
        var living = c.GetComponent<CharacterLiving>()!;
        rig.Host.Run(() =>
        {
            living.Water = (byte)water;
            living.Hungry = (byte)food;
        });
        // Gets past the first tick before the starting health is read, so the next 5 s hold
        // exactly five ticks. With both meters empty, that is 15 points.
        rig.StepSeconds(1.02f);
        var start = c.HP;
        rig.StepSeconds(5f);
        Assert.Equal(perSecond * 5, start - c.HP);
        // The meter goes on ticking at 0 and must not wrap round to 255.
        if (water == 0) Assert.Equal(0, living.Water);
    }

    [Fact]
    public void A_dead_character_and_a_match_not_yet_started_lose_nothing_to_empty_meters()
    {
        using var rig = new MatchRig(battleStarted: false, frameTime: 0.05f);
        var c = rig.SpawnCharacter(null, Vector3.Zero);
        var living = c.GetComponent<CharacterLiving>()!;
        rig.Host.Run(() => living.Water = 0);
        rig.StepSeconds(3f);
        Assert.Equal(100, c.HP);

        // With the match running, death is now the only thing left to keep the empty meter from
        // doing harm.
        rig.Host.Game.IsBattleStart = true;
        rig.Host.Run(() => c.ApplyDamage(255, Vector3.UnitX, 1, 0));
        rig.StepSeconds(3f);
        Assert.Equal(0, c.HP);
        Assert.False(c.IsAlive);
    }

    [Fact]
    public void Thirst_death_names_the_character_itself_and_respawn_refills_the_meters()
    {
        using var rig = new MatchRig(frameTime: 0.05f);
        var a = rig.Join();
        var c = rig.SpawnCharacter(a, Vector3.Zero);
        var living = c.GetComponent<CharacterLiving>()!;
        rig.Host.Run(() =>
        {
            // At 2 points a second, 4 points last two ticks, which keeps the wait short.
            c.HP = 4;
            living.Water = 0;
        });
        Assert.True(rig.StepUntil(() => c.HP == 0));
        // No attacker is involved, so the character's own id is recorded as the killer.
        Assert.Equal(c.NetID, c.LastHitByID);

        a.Run(() => a.Copy<HumanCharacter>(c.Entity)!.ReSpawn(0));
        Assert.True(rig.StepUntil(() => living.Water == 100 && c.HP == 100));
    }

    [Fact]
    public void The_meters_run_down_on_the_server_at_their_own_pace()
    {
        using var rig = new MatchRig(frameTime: 0.1f);
        var c = rig.SpawnCharacter(null, Vector3.Zero);
        var living = c.GetComponent<CharacterLiving>()!;
        rig.StepSeconds(31.05f);
        // Ticks at 1, 11, 21, 31 s for water and 1, 16, 31 s for food.
        Assert.Equal((96, 97), (living.Water, living.Hungry));
    }

    [Fact]
    public void Eating_and_healing_commands_are_capped()
    {
        using var rig = new MatchRig();
        var a = rig.Join();
        var c = rig.SpawnCharacter(a, Vector3.Zero);
        var living = c.GetComponent<CharacterLiving>()!;
        rig.Host.Run(() =>
        {
            living.Hungry = 90;
            c.HP = 80;
        });
        rig.Step(5);
        a.Run(() =>
        {
            var own = a.Copy<CharacterLiving>(c.Entity)!;
            own.Eating(30);
            // 80 + 200 = 280 would wrap to 24 in a byte, so reaching 100 shows that the sum is
            // capped before it is stored.
            own.Healing(200);
        });
        Assert.True(rig.StepUntil(() => living.Hungry == 100 && c.HP == 100));
    }
}
