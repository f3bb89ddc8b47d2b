/*
 * Checks walking, crouching, jumping, respawning and footsteps, and how often poses travel between
 * peers. The tests build a MatchRig, spawn characters on the server and act on the copy belonging
 * to the peer that controls the character, since movement starts there and reaches the server and
 * the others through positionSync. Send rates are measured by nudging a character every frame and
 * counting how often positionSync changes. Waits between an action and its check allow for frames
 * on the network and for smoothing.
 */
using System.Numerics;
using Vorna.Engine.Animation;
using Vorna.Engine.Core;
using Vorna.Game.Characters;

namespace Vorna.Game.Tests.Characters;

public sealed class MovementTests
{
    [Fact]
    public void Two_clients_see_each_other_walk()
    {
        using var rig = new MatchRig();
        var a = rig.Join();
        var b = rig.Join();
        var ca = rig.SpawnCharacter(a, new Vector3(0, 0, 0));
        var cb = rig.SpawnCharacter(b, new Vector3(3, 0, 0));
        rig.Step(30);

        var ownA = a.Copy<FPSController>(ca.Entity)!;
        var ownB = b.Copy<FPSController>(cb.Entity)!;
        // Two seconds of walking, with the command given again every frame. The ranges checked
        // below ask for 4 to 7 m of travel by either character, the second one starting at x = 3.
        for (var i = 0; i < 120; i++)
        {
            a.Run(() => ownA.MoveCommand(new Vector3(0, 0, 1), false));
            b.Run(() => ownB.MoveCommand(new Vector3(-1, 0, 0), false));
            rig.Step();
        }
        a.Run(() => ownA.MoveCommand(Vector3.Zero, false));
        b.Run(() => ownB.MoveCommand(Vector3.Zero, false));
        // A second of standing still lets the last pose arrive and the followers close their
        // remaining gap; during the walk the copies would trail behind.
        rig.Step(60);

        var aAtA = a.Copy<HumanCharacter>(ca.Entity)!.Transform.Position;
        var bAtB = b.Copy<HumanCharacter>(cb.Entity)!.Transform.Position;
        Assert.InRange(aAtA.Z, 4f, 7f);
        Assert.InRange(bAtB.X, -4f, -1f);
        Assert.True(Vector3.Distance(b.Copy<HumanCharacter>(ca.Entity)!.Transform.Position, aAtA) < 0.1f);
        Assert.True(Vector3.Distance(a.Copy<HumanCharacter>(cb.Entity)!.Transform.Position, bAtB) < 0.1f);
        Assert.True(Vector3.Distance(ca.Transform.Position, aAtA) < 0.1f);
    }

    /// <summary>
    /// Moves the bot 1 mm a frame so that there is a new pose to send at any time, and counts the
    /// frames on which positionSync changed. The callback, if given, runs after the nudge and
    /// before the step.
    /// </summary>
    private static int CountSends(MatchRig rig, HumanCharacter bot, float seconds, Action? eachFrame = null)
    {
        var sends = 0;
        var last = bot.positionSync;
        for (var t = 0f; t < seconds; t += rig.FrameTime)
        {
            rig.Host.Run(() => bot.Transform.Position += new Vector3(0, 0, 0.001f));
            eachFrame?.Invoke();
            rig.Step();
            if (bot.positionSync != last) sends++;
            last = bot.positionSync;
        }
        return sends;
    }

    [Fact]
    public void A_bot_alone_sends_every_two_seconds_and_five_times_a_second_once_a_player_is_near()
    {
        using var rig = new MatchRig(frameTime: 0.02f);
        var bot = rig.SpawnCharacter(null, new Vector3(50, 0, 50));
        // This second character is driven by the server and stands 15 m away; its presence must
        // not raise the bot's rate.
        rig.SpawnCharacter(null, new Vector3(50, 0, 65)).isServerControl = true;
        rig.StepSeconds(3f);
        // One send every two seconds makes 4 in 8 s, with one either way for where the window
        // starts.
        Assert.InRange(CountSends(rig, bot, 8f), 3, 5);

        var player = rig.SpawnCharacter(rig.Host, new Vector3(50, 0, 58));
        // From the next nearness check on, at most a second later.
        CountSends(rig, bot, 1.05f);
        // Five sends a second make 20 in 4 s. The player stands 8 m from the bot.
        Assert.InRange(CountSends(rig, bot, 4f), 18, 21);
        Assert.True(bot.isSeeAround);
    }

    [Fact]
    public void Each_client_gets_a_walkers_pose_at_the_near_rate_close_by_at_the_far_rate_away_from_it_and_its_driver_never()
    {
        using var rig = new MatchRig();
        var driver = rig.Join();
        var near = rig.Join();
        var far = rig.Join();
        // Each the player's own character, as a match gives them.
        HumanCharacter PlayerOf(MatchRig.Peer peer, Vector3 at)
        {
            var c = rig.SpawnCharacter(peer, at);
            rig.Host.Run(() => rig.Host.Net.AddPlayerForConnection(rig.ConnectionOf(peer), c.Entity, 1));
            return c;
        }
        var walker = PlayerOf(driver, new Vector3(0, 0, 0));
        PlayerOf(near, new Vector3(4, 0, 0));
        var distant = PlayerOf(far, new Vector3(60, 0, 60));
        rig.StepSeconds(1.5f);

        // Counts, for each of the three peers, the frames on which its own copy of the walker got
        // a new positionSync. The results are in the order driver, near, far. The walker is nudged
        // on the driver's copy, because the driver's client is the one that sends its pose.
        int[] Arrivals(float seconds)
        {
            var peers = new[] { driver, near, far };
            var copies = peers.Select(p => p.Copy<HumanCharacter>(walker.Entity)!).ToArray();
            var last = copies.Select(static c => c.positionSync).ToArray();
            var counts = new int[peers.Length];
            var own = copies[0];
            for (var t = 0f; t < seconds; t += rig.FrameTime)
            {
                driver.Run(() => own.Transform.Position += new Vector3(0, 0, 0.001f));
                rig.Step();
                for (var i = 0; i < peers.Length; i++)
                {
                    if (copies[i].positionSync != last[i]) counts[i]++;
                    last[i] = copies[i].positionSync;
                }
            }
            return counts;
        }

        var counts = Arrivals(8f);
        // The driver gets nothing back, since it already knows its own pose. In 8 s the near rate
        // of five a second gives 40, and the far rate of one in two seconds gives 4.
        Assert.Equal(0, counts[0]);
        Assert.InRange(counts[1], 36, 42);
        Assert.InRange(counts[2], 3, 5);
        // Whoever's character has died watches others: they come at the near rate again.
        rig.Host.Run(() => distant.ApplyDamage(200, Vector3.UnitX, 3, 0));
        // The death needs a moment to take effect before counting starts. The far client then gets
        // about 4 × 5 = 20 poses, although its character still lies some 85 m away.
        rig.StepSeconds(0.5f);
        Assert.InRange(Arrivals(4f)[2], 18, 21);
    }

    [Fact]
    public void Walking_five_metres_a_second_drives_the_animation_with_magnitude_twenty_five()
    {
        using var rig = new MatchRig();
        var c = rig.SpawnCharacter(rig.Host, Vector3.Zero);
        c.MovementPreset[0].MoveSpeed = 5;
        var fps = c.GetComponent<FPSController>()!;
        var animator = c.GetComponent<Animator>()!;
        foreach (var (dir, expected, side) in new[] { (Vector3.UnitZ, 25f, 0f), (-Vector3.UnitZ, -5f, 0f), (Vector3.UnitX, 5f, 5f) })
        {
            // A second and a half per direction, because the animation speeds are smoothed and
            // still carry the previous direction at first. At 5 m/s forward gives 5 × 5 = 25,
            // backward -5, and sideways 5 in both values.
            for (var i = 0; i < 90; i++)
            {
                rig.Host.Run(() => fps.MoveCommand(dir, false));
                rig.Step();
            }
            Assert.Equal(expected, animator.GetFloat("Velocity"), 0.5f);
            Assert.Equal(side, animator.GetFloat("SideVelocity"), 0.3f);
        }
    }

    [Fact]
    public void Crouching_reaches_every_peer_and_does_nothing_in_the_air()
    {
        using var rig = new MatchRig();
        var a = rig.Join();
        var c = rig.SpawnCharacter(a, new Vector3(0, 0, 0));
        rig.Step(30);
        var own = a.Copy<HumanCharacter>(c.Entity)!;
        a.Run(() => own.Sit());
        Assert.True(rig.StepUntil(() => c.MovementIndex == 1 && own.MovementIndex == 1 && rig.Host.Copy<HumanCharacter>(c.Entity)!.MovementIndex == 1));
        Assert.Equal(1.5f, own.GetCurrentMoveSpeed());

        // The owner lifts its own copy, and three frames are enough for the motor to notice that
        // the ground is gone but too few to fall 5 m. The ten frames after the call give a wrongly
        // sent command time to reach the server.
        a.Run(() => own.Transform.Position += new Vector3(0, 5, 0));
        rig.Step(3);
        Assert.False(own.Motor!.grounded);
        a.Run(() => own.Sit());
        rig.Step(10);
        Assert.Equal(1, c.MovementIndex);
    }

    [Fact]
    public void Other_peers_see_a_respawned_player_at_its_spawn_point_at_once_without_gliding()
    {
        using var rig = new MatchRig();
        var a = rig.Join();
        var b = rig.Join();
        var c = rig.SpawnCharacter(a, Vector3.Zero);
        rig.Step(30);
        var own = a.Copy<HumanCharacter>(c.Entity)!;
        var seen = b.Copy<HumanCharacter>(c.Entity)!;
        rig.Host.Run(() => c.ApplyDamage(255, Vector3.UnitX, 3, 0));
        Assert.True(rig.StepUntil(() => !own.IsAlive && !seen.IsAlive));
        rig.StepSeconds(1f);

        a.Run(() => own.ReSpawn(0));
        Assert.True(rig.StepUntil(() => seen.IsAlive && c.IsAlive));
        var spawn = new Vector2(20, 20);
        static Vector2 Flat(HumanCharacter ch) => new(ch.Transform.Position.X, ch.Transform.Position.Z);
        // The body lies near the origin and the spawn point is about 28 m away, so a glide would
        // show a position between the two on some frame and fail the check inside. The loop ends
        // early once the copy has arrived; height is ignored throughout.
        for (var frame = 0; frame < 10 && Vector2.Distance(Flat(seen), spawn) > 0.05f; frame++)
        {
            // Never half-way: still at the body, or already there.
            Assert.True(Flat(seen).Length() < 0.5f, "glided to " + Flat(seen));
            rig.Step();
        }
        Assert.Equal(0f, Vector2.Distance(Flat(seen), spawn), 0.05f);
        Assert.Equal(0f, Vector2.Distance(Flat(c), spawn), 0.05f);
    }

    [Fact]
    public void The_crouch_key_switches_between_standing_and_crouching_only()
    {
        using var rig = new MatchRig();
        var a = rig.Join();
        var c = rig.SpawnCharacter(a, Vector3.Zero);
        rig.Step(30);
        var own = a.Copy<HumanCharacter>(c.Entity)!;
        foreach (var expected in new byte[] { 1, 0, 1, 0 })
        {
            a.Run(() => own.Sit());
            // Server and owner must both have the new state before the next press, because the key
            // switches relative to the current state.
            Assert.True(rig.StepUntil(() => c.MovementIndex == expected && own.MovementIndex == expected), "state " + expected);
        }

        // The sky-diving state is neither reached nor left by the key, nor by a command naming it.
        rig.Host.Run(() => c.CmdChangeState(2));
        rig.Step(10);
        Assert.Equal(0, own.MovementIndex);
        // Set directly on the server, this is the way into state 2 that does work. The key and a
        // command for state 0 must then both fail to leave it.
        rig.Host.Run(() => c.MovementIndex = 2);
        Assert.True(rig.StepUntil(() => own.MovementIndex == 2));
        a.Run(() => own.Sit());
        rig.Host.Run(() => c.CmdChangeState(0));
        rig.Step(10);
        Assert.Equal((2, 2), (c.MovementIndex, own.MovementIndex));
    }

    [Fact]
    public void A_body_state_past_the_last_preset_is_read_as_the_first()
    {
        using var rig = new MatchRig();
        var c = rig.SpawnCharacter(null, Vector3.Zero);
        rig.Host.Run(() => c.MovementIndex = 7);
        // Sprinting makes the speed read come from MoveSpeedMax. After that read the index itself
        // is 0 as well, not just treated as such.
        c.Sprint = true;
        Assert.Equal(c.MovementPreset[0].MoveSpeedMax, rig.Host.Run(() => c.GetCurrentMoveSpeed()));
        Assert.Equal(0, c.MovementIndex);
    }

    [Fact]
    public void A_held_jump_fires_the_trigger_on_every_second_request()
    {
        using var rig = new MatchRig();
        var c = rig.SpawnCharacter(rig.Host, Vector3.Zero);
        rig.Step(20);
        var fired = new List<bool>();
        // No frame is stepped between requests, so the alternation comes from Jump itself: a
        // request made while jumped is set clears it instead of firing again.
        for (var i = 0; i < 4; i++)
        {
            rig.Host.Run(() => c.Jump());
            fired.Add(c.jumped);
        }
        Assert.Equal(new[] { true, false, true, false }, fired);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1.5f, 3)]
    public void Footsteps_sound_every_three_metres_walked(float speed, int steps)
    {
        using var rig = new MatchRig();
        var c = rig.SpawnCharacter(rig.Host, Vector3.Zero);
        c.MovementPreset[0].MoveSpeed = speed;
        var feet = c.GetComponent<CharacterFootStep>()!;
        var fps = c.GetComponent<FPSController>()!;
        // A second of walking comes first, so the count starts at a steady speed.
        for (var i = 0; i < 60; i++)
        {
            rig.Host.Run(() => fps.MoveCommand(Vector3.UnitZ, false));
            rig.Step();
        }
        var count = 0;
        var before = feet.delay;
        for (var i = 0; i < 360; i++)
        {
            rig.Host.Run(() => fps.MoveCommand(Vector3.UnitZ, false));
            rig.Step();
            // The value grows with the distance walked and drops back when a step sounds, so a
            // fall marks one step. 360 frames are 6 s, and 6 × 1.5 m = 9 m gives three steps;
            // standing still gives none.
            if (feet.delay < before) count++;
            before = feet.delay;
        }
        Assert.Equal(steps, count);
    }
}
