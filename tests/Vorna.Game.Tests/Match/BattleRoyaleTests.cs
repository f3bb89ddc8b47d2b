/*
 * Plays battle royale matches in one process and compares the server's rules, the clients' copies
 * and the HUD. A test builds a BattleRoyaleRig, then calls Start, which places the centre and
 * spawns the rules with stages made by Stage(time, escape, radius, damage); stepping frames then
 * carries the match through countdown, take-off and zone. Characters and plane templates that take
 * part in boarding must exist before take-off, so they are set up ahead of UntilTakeOff. Static
 * state such as Vorna.Hud differs by peer and is therefore read inside that peer's Run.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Game.Characters;
using Vorna.Game.Content.Items;
using Vorna.Game.Items;
using Vorna.Game.Match;
using Vorna.Game.Tests.Characters;
using Vorna.Game.Vehicles;
using static Vorna.Game.Tests.Match.BattleRoyaleRig;

namespace Vorna.Game.Tests.Match;

/// <summary>The battle royale's countdown, boarding, zone, damage and winner, run frame by frame with real peers.</summary>
public sealed class BattleRoyaleTests
{
    /// <summary>
    /// One simulated step in seconds. Frame limits such as 12 * 60 rely on the same 60 steps to a
    /// second.
    /// </summary>
    private const float Frame = 1f / 60f;

    [Fact]
    public void A_10_s_countdown_shows_10_for_at_most_a_frame_then_9_to_1_only_the_fourth_picture_and_takes_off_just_after_10_s()
    {
        using var rig = new BattleRoyaleRig(0);
        var rules = rig.Start([Stage(1000, 10, 400)]);
        var hud = rig.Hud(rig.Host);
        var shown = new List<(string Text, bool[] Pictures)>();
        float? takeOff = null;
        // The cap of 720 frames, 12 s, ends the loop if take-off never comes; takeOff then stays
        // null and its Value throws below.
        while (takeOff is null && shown.Count < 12 * 60)
        {
            rig.Match.Step();
            shown.Add((hud.CountdownText!.Value, [hud.spr1!.ActiveSelf, hud.spr2!.ActiveSelf, hud.spr3!.ActiveSelf, hud.spr4!.ActiveSelf]));
            Assert.Equal(BattleRoyaleGamePlay.CountdownBroadcast, hud.BroadcastText);
            // Both readings are on the level's clock, so the difference is the time the countdown
            // really took, not the time since the rig was built.
            if (rules.IsBattleStart) takeOff = rig.Host.World.Time.TimeSinceLevelLoad - rules.timeTmp;
        }

        // Take-off is noticed on a frame boundary, so it may come up to one frame after 10 s; the
        // extra 1e-4 only absorbs float rounding.
        Assert.InRange(takeOff!.Value, 10f, 10f + Frame + 1e-4f);
        var numbers = shown.Select(s => s.Text).Where(t => t.Length > 0).Distinct().ToArray();
        // Distinct keeps the order of first appearance, so this also proves the order 10, 9 ... 1
        // with no second skipped. Together with the next check, "10" is shown for exactly one
        // frame.
        Assert.Equal(Enumerable.Range(1, 10).Reverse().Select(n => n.ToString()), numbers);
        Assert.True(shown.Count(s => s.Text == "10") <= 1);
        // The last entry was recorded in the take-off frame itself, so the number must already be
        // gone by then.
        Assert.Equal("", shown[^1].Text);
        foreach (var (text, pictures) in shown.Where(s => s.Text.Length > 0))
        {
            var value = int.Parse(text);
            // The fourth picture is on for 10 to 6 and off for 5 to 1; the other three stay off
            // whatever the number.
            Assert.Equal([false, false, false, value >= 6], pictures);
        }
        // The countdown's broadcast ends half a second after take-off.
        rig.Match.StepSeconds(0.4f);
        Assert.True(hud.IsBroadcasting);
        rig.Match.StepSeconds(0.2f);
        Assert.False(hud.IsBroadcasting);
    }

    [Fact]
    public void A_client_joining_during_the_countdown_sees_the_seconds_left_in_its_first_state()
    {
        using var rig = new BattleRoyaleRig(0);
        var rules = rig.Start([Stage(1000, 10, 400)], countdown: 30);
        rig.Match.StepSeconds(7.5f);
        // 7.5 s of 30 leave 22.5, and the synchronised value holds the whole seconds, 22.
        Assert.Equal(22, rules.CountdownToPlaneSync);

        var late = rig.Match.Join();
        var copy = rig.RulesOn(late)!;
        // The second may turn over while the client is joining, so 21 is accepted as well as 22.
        Assert.InRange(copy.CountdownToPlaneSync, 21, 22);
        Assert.False(copy.IsBattleStart);
    }

    [Fact]
    public void Stage_0_of_90_and_30_keeps_markers_damage_and_progress_away_for_120_s_and_announces_the_shrink_every_10_s()
    {
        using var rig = new BattleRoyaleRig(1);
        // At 150 m the player is outside stage 0's radius of 100 as well, so full health at 119.5
        // s shows that stage 0 deals none of its 50 damage.
        var player = rig.Match.SpawnCharacter(rig.Match.Peers[1], new Vector3(150, 0, 0));
        var rules = rig.Start([Stage(90, 30, 100, damage: 50), Stage(1000, 10, 50, damage: 50)], countdown: 1);
        rig.UntilTakeOff();
        var started = rig.Host.World.Time.Time;
        var clientHud = rig.Hud(rig.Match.Peers[1]);
        var clientRules = rig.RulesOn(rig.Match.Peers[1])!;
        var broadcasts = new List<(float At, string Text)>();
        // Stage 0 lasts 90 + 30 = 120 s from take-off; the loop stops half a second short so that
        // no frame of stage 1 slips into the checks.
        while (rig.Host.World.Time.Time - started < 119.5f)
        {
            rig.Match.Step();
            var now = rig.Host.World.Time.Time - started;
            foreach (var r in new[] { rules, clientRules })
            {
                Assert.False(r.safeArea.Exists() && r.safeArea.ActiveSelf, $"safe marker shown at {now}");
                Assert.False(r.lastDeadArea.Exists() && r.lastDeadArea.ActiveSelf, $"ring shown at {now}");
                Assert.Equal(0f, r.LerpValue);
            }
            // A broadcast counts as new when its text changes or 3.5 s have passed since the last
            // one was recorded. One message stays up for 3 s, so it is not recorded twice.
            if (clientHud.IsBroadcasting && (broadcasts.Count == 0 || broadcasts[^1].Text != clientHud.BroadcastText || now - broadcasts[^1].At > 3.5f))
                broadcasts.Add((now, clientHud.BroadcastText));
        }
        Assert.Equal(player.HPmax, player.HP);
        // The markers exist but are inactive, so the checks in the loop do not rest merely on
        // missing objects.
        Assert.True(rules.safeArea.Exists() && rules.lastDeadArea.Exists());

        // Filtering by the opening words drops other broadcasts, such as what is left of the
        // countdown's. The slice below then cuts both ends of the sentence and leaves the number
        // of seconds.
        var zone = broadcasts.Where(b => b.Text.StartsWith("下一次缩圈将于 ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(["60", "50", "40", "30", "20", "10"], zone.Select(b => b.Text["下一次缩圈将于 ".Length..^" 秒后开始".Length]));
        // The announcements count down to the shrink at 90 s, not to the end of the stage at 120
        // s: "60" is due at 90 - 60 = 30 s.
        Assert.InRange(zone[0].At, 30f, 30.2f);
        Assert.All(zone.Zip(zone.Skip(1)), pair => Assert.InRange(pair.Second.At - pair.First.At, 10f - 1e-3f, 10.2f));
        Assert.Equal(3f, rig.Hud(rig.Match.Peers[1]).BroadcastDuration);

        // Just after 120 s stage 1 begins: both markers show and the player, 150 m out, is hurt.
        rig.Match.StepSeconds(2f);
        Assert.Equal(1, clientRules.currentArea);
        Assert.True(clientRules.safeArea!.ActiveSelf && clientRules.lastDeadArea!.ActiveSelf);
        Assert.True(rig.Match.StepUntil(() => player.HP < player.HPmax, 90));
    }

    [Fact]
    public void Each_new_centre_keeps_the_smaller_circle_inside_the_one_before()
    {
        using var rig = new BattleRoyaleRig(0);
        var centre = new Vector3(30, 4, -20);
        // The tiny times rush through the first two stages, and the last one's 1000 s holds the
        // third circle still. The centre's height of 4 lets the test see that new centres keep Y.
        var rules = rig.Start([Stage(0, 0.1f, 400), Stage(0, 0.1f, 150), Stage(1000, 1, 60)], countdown: 0, centre: centre);
        rig.UntilTakeOff();
        var circles = new List<(Vector3 Centre, float Radius)>();
        Assert.True(rig.Match.StepUntil(() =>
        {
            // A radius of 0 means no circle has been set yet. After that an entry is added only
            // when the radius changes, so the list holds one circle for each stage.
            if (rules.Radius > 0 && (circles.Count == 0 || circles[^1].Radius != rules.Radius)) circles.Add((rules.CentreArea, rules.Radius));
            return circles.Count == 3;
        }, 300));
        Assert.Equal([400f, 150f, 60f], circles.Select(c => c.Radius).Distinct());
        Assert.Equal(centre, circles[0].Centre);
        var distinct = circles.DistinctBy(c => c.Radius).ToArray();
        for (var i = 1; i < distinct.Length; i++)
        {
            Assert.Equal(centre.Y, distinct[i].Centre.Y);
            // A circle lies inside another when the distance between centres is at most the
            // difference of the radii: 400 - 150 = 250 for the second, 150 - 60 = 90 for the
            // third. The 1e-3 is for rounding.
            Assert.True(Vector3.Distance(distinct[i].Centre, distinct[i - 1].Centre) <= distinct[i - 1].Radius - distinct[i].Radius + 1e-3f);
        }

        // The draw itself: uniform over the disc, never outside it.
        var draws = rig.Host.Run(() => Enumerable.Range(0, 4000).Select(_ => rules.GetArea(centre, 250) - centre).ToArray());
        Assert.All(draws, d => Assert.True(new Vector2(d.X, d.Z).Length() <= 250f && d.Y == 0));
        var inner = draws.Count(d => new Vector2(d.X, d.Z).Length() <= 125f);
        // Half the radius covers a quarter of the disc, so about 0.25 of the draws should fall
        // there. Drawing the distance itself uniformly would put about 0.5 there and fail, while
        // chance alone stays well within 0.04 for 4000 draws.
        Assert.InRange(inner / 4000f, 0.21f, 0.29f);
    }

    [Fact]
    public void Exactly_half_the_ring_scale_from_its_centre_is_safe_one_unit_further_takes_the_stage_damage_each_second()
    {
        using var rig = new BattleRoyaleRig(0);
        var edge = rig.Match.SpawnCharacter(null, new Vector3(20, 0, 0));
        var outside = rig.Match.SpawnCharacter(null, new Vector3(0, 0, -21));
        // The characters get a second to come to rest on the ground before their height is read;
        // the zone's centre is then placed at that same height.
        rig.Match.StepSeconds(1);
        // Level with the feet, so the three-dimensional distance is the horizontal one.
        var y = edge.Transform.Position.Y;
        rig.Host.Run(() =>
        {
            edge.Transform.Position = new Vector3(20, y, 0);
            outside.Transform.Position = new Vector3(0, y, -21);
        });
        // Without a plane nobody is carried off, so the exact distances of 20 and 21 survive
        // take-off.
        var rules = rig.Start([Stage(0, 0.05f, 20), Stage(1000, 1, 10, damage: 7)], countdown: 0, centre: new Vector3(0, y, 0), prepare: r => r.AirplaneObject = null);
        rig.UntilTakeOff();
        // In stage 1 the ring still has stage 0's radius of 20, a scale of 40, because the shrink
        // to 10 waits for the 1000 s. The damage is already stage 1's 7.
        Assert.True(rig.Match.StepUntil(() => rules.currentArea == 1 && rules.lastDeadArea!.ActiveSelf, 120));
        Assert.Equal(40f, rules.lastDeadArea!.Transform.LocalScale.X);
        var hp = outside.HP;
        rig.Match.StepSeconds(3.05f);

        Assert.Equal(edge.HPmax, edge.HP);
        // In 3.05 s the once-a-second damage lands three or four times, depending on where its
        // first tick falls. With the remainder check, only 21 and 28 pass.
        Assert.InRange(hp - outside.HP, 21, 28);
        Assert.Equal(0, (hp - outside.HP) % 7);
    }

    [Fact]
    public void After_the_last_stage_the_ring_closes_to_nothing_on_its_centre_and_its_damage_reaches_whoever_stood_inside()
    {
        using var rig = new BattleRoyaleRig(0);
        var inside = rig.Match.SpawnCharacter(null, new Vector3(1, 0, 0));
        rig.Match.StepSeconds(1);
        var y = inside.Transform.Position.Y;
        var rules = rig.Start([Stage(0, 0.05f, 30), Stage(1, 1, 6, damage: 9)], countdown: 0, centre: new Vector3(0, y, 0), prepare: r => r.AirplaneObject = null);
        rig.UntilTakeOff();
        Assert.True(rig.Match.StepUntil(() => rules.currentArea == 1, 120));
        // Inside the last 6 m circle: safe while it holds.
        rig.Host.Run(() => inside.Transform.Position = rules.CentreArea);
        // The wait is longer than stage 1's hold and shrink of 1 s each, so it covers the whole
        // closing from 30 to 6.
        rig.Match.StepSeconds(2.5f);
        Assert.Equal(inside.HPmax, inside.HP);

        Assert.True(rig.Match.StepUntil(() => rules.currentArea == 2, 5 * 60));
        // Index 2 is one past the two stages given; the rules go there after the last stage and
        // aim for a circle of radius 0.
        Assert.Equal(0f, rules.Radius);
        // The half metre matters: exactly on the edge counts as safe, and a closed ring's edge is
        // its centre, so a player standing right on it would prove nothing.
        rig.Host.Run(() => inside.Transform.Position = rules.CentreArea + new Vector3(0.5f, 0, 0));
        rig.Match.StepSeconds(4.5f);
        Assert.Equal(0f, rules.lastDeadArea!.Transform.LocalScale.X, 3);
        Assert.True(inside.HP < inside.HPmax, "the closed ring deals its damage to everyone");
        // The last stage's damage of 9 stays in force after the stages have run out.
        Assert.Equal(0, (inside.HPmax - inside.HP) % 9);
    }

    [Fact]
    public void The_last_player_standing_wins_and_two_dying_in_the_same_frame_leave_no_winner()
    {
        foreach (var together in new[] { false, true })
        {
            using var rig = new BattleRoyaleRig(2);
            var (a, b) = (rig.Match.Peers[1], rig.Match.Peers[2]);
            var ca = rig.Match.SpawnCharacter(a, new Vector3(-3, 0, 0));
            var cb = rig.Match.SpawnCharacter(b, new Vector3(3, 0, 0));
            var rules = rig.Start([Stage(1000, 10, 400)], countdown: 0, prepare: r => r.AirplaneObject = null);
            rig.UntilTakeOff();
            rig.Match.StepSeconds(1);
            Assert.Equal(2, rules.PlayersAlive);

            // Both hits are dealt inside one Run, with no step between them, so the rules first
            // count the living when both players are already dead.
            rig.Host.Run(() =>
            {
                ca.ApplyDamage(255, Vector3.UnitY, -1, 0);
                if (together) cb.ApplyDamage(255, Vector3.UnitY, -1, 0);
            });
            rig.Match.StepSeconds(1.5f);

            Assert.True(rules.IsBattleEnded);
            Assert.Equal(together ? 0 : 1, rules.PlayersAlive);
            // The survivor wins only when one is left. In the shared death the match still ends,
            // but with 0 alive no Win panel opens, and the first player sees Lose in either case.
            Assert.Equal(!together, rig.Hud(b).IsPanelOpened("Win"));
            Assert.False(rig.Hud(a).IsPanelOpened("Win"));
            Assert.True(rig.Hud(a).IsPanelOpened("Lose"));
        }
    }

    [Fact]
    public void At_take_off_players_board_in_tagged_order_until_the_seats_run_out_and_the_rest_stay_on_the_ground()
    {
        using var rig = new BattleRoyaleRig(0);
        const string TwoSeater = "TwoSeater";
        // The rig has no clients here, so registering the plane on the host alone is enough.
        rig.Host.Run(() => rig.Host.World.Templates.Register(TwoSeater, static e =>
        {
            e.AddComponent<Engine.Net.NetIdentity>();
            for (var i = 0; i < 2; i++) e.World.CreateEntity("Seat" + i, e.Transform).AddComponent<Seat>().SeatID = "S" + (i + 1);
            e.AddComponent<Airplane>();
        }));
        for (var i = 0; i < 3; i++) rig.Match.SpawnCharacter(null, new Vector3(i * 3, 0, 5));
        var rules = rig.Start([Stage(1000, 10, 400)], countdown: 0.5f, prepare: r => r.AirplaneObject = rig.Host.World.Templates.Get(TwoSeater));
        rig.UntilTakeOff();
        rig.Match.Step(3);

        var players = rig.Players();
        var plane = rig.Host.Run(() => rig.Host.World.FindFirst<Airplane>())!;
        // The third player finds no seat but still counts towards the match's total.
        Assert.Equal(3, rules.PlayersAliveMax);
        Assert.Equal([true, true, false], players.Select(p => p.GetComponent<CharacterDriver>()!.CurrentVehicle == plane));
        // -1 is the answer when every seat is taken.
        Assert.Equal(-1, plane.FindOpenSeatID());
    }

    [Fact]
    public void Opponents_made_two_a_frame_at_take_off_count_as_alive_from_the_first_frame_and_are_all_aboard_long_before_the_jump()
    {
        using var rig = new BattleRoyaleRig(1);
        var human = rig.Match.SpawnCharacter(rig.Match.Peers[1], new Vector3(0, 0, 5));
        rig.Host.Run(() => rig.Host.World.Build(() =>
        {
            var e = rig.Host.World.CreateEntity("EnemySpawner");
            e.Transform.Position = new Vector3(40, 5, 40);
            e.Transform.LocalScale = new Vector3(20, 1, 20);
            e.AddComponent<Engine.Net.NetIdentity>();
            e.AddComponent(new EnemySpawner { ObjectSpawn = [rig.Host.World.Templates.Get(CharacterTemplates.CharacterName(CharacterSkin.All[0]))] });
        }));
        // Seven opponents at two a frame need four frames (2, 2, 2, 1), which leaves a window
        // after take-off in which only some of them exist.
        rig.Host.Game.BotNumber = 7;
        rig.Host.Game.OpponentsSpawnedPerFrame = 2;
        var rules = rig.Start([Stage(1000, 10, 400)], countdown: 0.5f);
        rig.UntilTakeOff();
        Assert.Equal(8, rules.PlayersAliveMax);

        // One player and opponents still to come: the match goes on, counting them alive.
        rig.Match.Step();
        Assert.True(rules.OpponentsBoarding);
        Assert.InRange(rig.Players().Count, 2, 7);
        // Opponents not yet made are counted as alive. Otherwise a lone human could look like the
        // last one standing and the match would end at once.
        Assert.Equal(8, rules.PlayersAlive);
        Assert.False(rules.IsBattleEnded);

        Assert.True(rig.Match.StepUntil(() => !rules.OpponentsBoarding, 10));
        rig.Match.Step(2);
        var plane = rig.Host.Run(() => rig.Host.World.FindFirst<Airplane>())!;
        var players = rig.Players();
        Assert.Equal(human, players[0]);
        Assert.Equal(8, players.Count);
        Assert.All(players, p => Assert.Equal(plane, p.GetComponent<CharacterDriver>()!.CurrentVehicle));
        // Really aboard, each in a seat of its own: the opponents' user ids are all empty, which the driver's
        // vehicle alone does not tell apart.
        Assert.All(players, p => Assert.Equal(plane.Entity, p.Entity.Root));
        Assert.Equal(8, players.Select(static p => p.Transform.Parent).Distinct().Count());
        Assert.Equal(7, rules.AIs.Count(static a => a.Exists()));
        Assert.Equal((8, 8), (rules.PlayersAlive, rules.PlayersAliveMax));
        Assert.False(plane.ejected);
        Assert.Single(rig.Host.Harness.Logs, l => l.Message == "Take-off: 8 aboard, 7 opponents.");

        rig.Host.Run(plane.EjectAllSeat);
        rig.Match.Step(2);
        // After the ejection each character is the root of its own hierarchy again, no longer a
        // child of a seat.
        Assert.All(players, p => Assert.Equal(p.Entity, p.Entity.Root));
        Assert.All(players, p => Assert.Null(p.GetComponent<CharacterDriver>()!.CurrentVehicle));
        // An opponent made aboard takes a shot on its own body, not on the plane it was made in.
        var opponent = rules.AIs[^1]!.GetComponent<CharacterSystem>()!;
        var hips = opponent.Entity.GetComponentsInChildren<HitMark>().First();
        rig.Host.Run(() => hips.Entity.SendMessage("OnHit", new DamagePackage(hips.Transform.Position, Vector3.UnitZ, -Vector3.UnitZ, 30, -1, 0, 0)));
        // The bounds ask only that the hit cost some health without killing, and leave the exact
        // loss from 30 open.
        Assert.InRange(opponent.HP, 1, opponent.HPmax - 1);
    }

    [Fact]
    public void The_scripted_player_down_from_the_plane_without_a_gun_fetches_the_one_lying_nearby()
    {
        using var rig = new BattleRoyaleRig(1);
        var client = rig.Match.Peers[1];
        var mine = rig.Match.SpawnCharacter(client, new Vector3(0, 0, 5));
        // The autopilot is added only to the client's world, so landing and fetching the gun are
        // driven from there and reach the server over the network.
        client.Run(() => client.World.CreateEntity("Pilot").AddComponent<Autopilot>());
        rig.Start([Stage(1000, 10, 400)], countdown: 0.5f);
        rig.UntilTakeOff();
        var sky = mine.GetComponent<CharacterSkyDriving>()!;
        Assert.True(rig.Match.StepUntil(() => sky.isGrounded, 70 * 60), "never landed");

        rig.Match.Step(10);
        var own = client.Copy<CharacterSystem>(mine.Entity)!;
        // 12 m and 9 m sideways put the gun 15 m away, so the player has to walk to it; the 0.1
        // lifts it just off the ground.
        var lying = client.Run(() => own.Transform.Position) + new Vector3(12, 0.1f, 9);
        var gun = rig.Host.Run(() => ItemSpawner.SpawnItem(rig.Host.World, ItemCatalogue.Get("rifle").WorldTemplate, -1, 1, lying, Quaternion.Identity))!;
        var inventory = client.Copy<CharacterInventory>(mine.Entity)!;
        // Success is checked on both sides: the gun is gone from the host's world and the client's
        // own inventory lists exactly one rifle.
        Assert.True(rig.Match.StepUntil(() => !gun.Exists() && inventory.GetItemNum(ItemCatalogue.Get("rifle")) == 1, 30 * 60),
            $"at {own.Transform.Position}, the gun at {lying}");
    }

    [Fact]
    public void A_client_joining_after_stage_1_began_keeps_its_markers_hidden_until_the_next_stage()
    {
        using var rig = new BattleRoyaleRig(0);
        var rules = rig.Start([Stage(0, 0.05f, 300), Stage(4, 1, 200), Stage(1000, 1, 100)], countdown: 0);
        rig.UntilTakeOff();
        Assert.True(rig.Match.StepUntil(() => rules.currentArea == 1, 60));
        rig.Match.StepSeconds(1.5f);

        var late = rig.Match.Join();
        var copy = rig.RulesOn(late)!;
        // 1.5 s and 1.2 s together stay below stage 1's hold of 4 s, so the host has not moved on
        // when the copy is examined.
        rig.Match.StepSeconds(1.2f);
        Assert.Equal(rules.CentreArea, copy.CentreArea);
        Assert.Equal(200f, copy.Radius);
        // Centre and radius came with the first state, but the stage index did not: the copy holds
        // stage 1's 200 m while its index is still 0, and so its markers stay hidden.
        Assert.Equal(0, copy.currentArea);
        Assert.Equal(0f, copy.GetTimeToNextArea);
        Assert.True(copy.IsBattleStart);
        Assert.False(copy.safeArea!.ActiveSelf || copy.lastDeadArea!.ActiveSelf);

        Assert.True(rig.Match.StepUntil(() => copy.currentArea == 2, 8 * 60));
        rig.Match.Step();
        Assert.True(copy.safeArea.ActiveSelf && copy.lastDeadArea.ActiveSelf);
        // The client counts down the stage it knows from its own scene data.
        Assert.InRange(copy.GetTimeToNextArea, copy.DeadAreas[2].Time - 1, copy.DeadAreas[2].Time);
    }
}
