/*
 * Flies airplanes through a simulated match and checks what passengers, watching clients and
 * dropped crates go through. A typical test lays wide ground on the peers, has the host spawn a
 * plane through SpawnPlane, seats characters with GetInTheVehicle and then steps frames until a
 * condition holds or a frame limit runs out. Server state is changed inside Host.Run, and
 * VehicleRig.Copy finds the same object on a chosen peer, so the replicated view can be held
 * against the server's.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Input;
using Vorna.Engine.Net;
using Vorna.Engine.Physics;
using Vorna.Engine.Rendering;
using Vorna.Game.AI;
using Vorna.Game.Characters;
using Vorna.Game.Content.Items;
using Vorna.Game.Hud;
using Vorna.Game.Items;
using Vorna.Game.Net;
using Vorna.Game.Tests.Characters;
using Vorna.Game.Vehicles;

namespace Vorna.Game.Tests.Vehicles;

/// <summary>The airplane's flight, drop, ejection and removal, and the jumps that follow, at a fixed frame time.</summary>
public sealed class FlightTests
{
    /// <summary>
    /// Tolerances and distances per frame are built from this, and the loops count 60 frames to the
    /// second, so both must agree with the rig's step.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>Ground far beyond the rig's floor on every peer: the plane crosses a kilometre.</summary>
    private static void WideGround(VehicleRig rig)
    {
        foreach (var peer in rig.Match.Peers)
            peer.Run(() => peer.World.Build(() =>
            {
                var ground = peer.World.CreateEntity("Wide ground");
                // The box is 1 high and centred half a unit down, which puts its top at y = 0; it
                // reaches 1500 units from the origin along X and Z.
                ground.Transform.Position = new Vector3(0, -0.5f, 0);
                ground.AddComponent<BoxCollider>().Size = new Vector3(3000, 1, 3000);
            }));
    }

    /// <summary>
    /// Runs prepare after the template is instantiated but before Net.Spawn, so the distances,
    /// speed or drop settings are in place before the plane is spawned to the peers or flies a
    /// frame. Only the host's plane is prepared; a client's copy does not get these assignments
    /// from here.
    /// </summary>
    private static Airplane SpawnPlane(VehicleRig rig, Vector3 position, float yaw, Action<Airplane>? prepare = null) => rig.Host.Run(() =>
    {
        var e = rig.Host.World.Instantiate(rig.Host.World.Templates.Get(VehicleTemplates.Airplane)!, position, Rotations.Yaw(yaw));
        var plane = e.GetComponent<Airplane>()!;
        prepare?.Invoke(plane);
        Assert.True(rig.Host.Net.Spawn(e));
        return plane;
    });

    [Fact]
    public void The_transport_ejects_everyone_at_25_s_and_goes_at_50_s_and_each_jumper_opens_lands_and_walks()
    {
        using var rig = new VehicleRig(2);
        WideGround(rig);
        var (a, b) = (rig.Match.SpawnCharacter(rig.Client(0), new Vector3(-5, 0, 0)), rig.Match.SpawnCharacter(rig.Client(1), new Vector3(5, 0, 0)));
        var host = rig.Match.SpawnCharacter(rig.Host, new Vector3(0, 0, 5));
        rig.Match.Step(10);
        // The component's own distances (the island's plane flies farther, so that jumpers spread over the island).
        var plane = SpawnPlane(rig, new Vector3(-250, 250, 0), 90f, static p => (p.EjectDistance, p.FlyDistance) = (500, 1000));
        // Zero point for the times below, read from the host's clock. The plane covers 20 units a
        // second, so 500 gives the ejection at 25 s and 1000 the removal at 50 s.
        var created = rig.Host.World.Time.Time;
        rig.Host.Run(() =>
        {
            foreach (var c in new[] { a, b, host }) plane.GetInTheVehicle(c.GetComponent<CharacterDriver>(), plane.FindOpenSeatID());
        });
        var people = new[] { a, b, host };
        // Boarding has to have reached every peer before the flight is timed: a seated character
        // has a parent entity, a free one has none.
        Assert.True(rig.Match.StepUntil(() => rig.Match.Peers.All(p => people.All(c => VehicleRig.Copy<HumanCharacter>(p, c).Entity.Parent is not null))));

        var sky = people.ToDictionary(c => c, c => c.GetComponent<CharacterSkyDriving>()!);
        // These hold the first moment of each event and are not overwritten later. The loop ends
        // once the plane is gone on all peers and the three jumpers have landed, or after 75 s, in
        // which case a missing entry fails the lookups below.
        float? ejectedAt = null, bPressed = null;
        var opened = new Dictionary<HumanCharacter, float>();
        var landed = new Dictionary<HumanCharacter, float>();
        var bShown = new Dictionary<MatchRig.Peer, float>();
        var gone = new Dictionary<MatchRig.Peer, float>();
        for (var frame = 0; frame < 75 * 60 && (gone.Count < rig.Match.Peers.Count || landed.Count < 3); frame++)
        {
            rig.Match.Step();
            var now = rig.Host.World.Time.Time - created;
            // The plane is removed halfway through the loop, so its existence is tested before its
            // flag is read.
            if (ejectedAt is null && plane.Exists() && plane.ejected) ejectedAt = now;
            foreach (var c in people)
            {
                if (sky[c].Released && !opened.ContainsKey(c)) opened[c] = now;
                if (sky[c].isGrounded && !landed.ContainsKey(c)) landed[c] = now;
            }
            // Only b opens by hand, one second after the ejection; a and host never press F and
            // show the automatic opening. The key is held across a stepped frame so that the
            // client's input sees it. That extra step leaves now one frame behind, which the 0.1 s
            // tolerance on b's opening absorbs.
            if (ejectedAt is { } jump && bPressed is null && now - jump >= 1f)
            {
                rig.Client(1).Harness.Input.Press(Key.F);
                rig.Match.Step();
                rig.Client(1).Harness.Input.Release(Key.F);
                bPressed = now;
                Assert.True(VehicleRig.Copy<CharacterSkyDriving>(rig.Client(1), b).Released, "the owner sees its parachute at once");
            }
            foreach (var p in rig.Match.Peers)
            {
                if (!gone.ContainsKey(p) && p.Net.FindSpawned(plane.NetId) is null) gone[p] = now;
                if (!bShown.ContainsKey(p) && VehicleRig.Copy<CharacterSkyDriving>(p, b).Parachute!.ActiveSelf) bShown[p] = now;
            }
        }

        Assert.Equal(25f, ejectedAt!.Value, 2 * Frame);
        // The clients learn of the removal over the network, hence 0.2 s here against two frames
        // for the events read on the server.
        Assert.All(rig.Match.Peers, p => Assert.Equal(50f, gone[p], 0.2f));
        Assert.Equal(ejectedAt.Value + 5f, opened[a], 2 * Frame);
        Assert.Equal(ejectedAt.Value + 5f, opened[host], 2 * Frame);
        Assert.Equal(bPressed!.Value, opened[b], 0.1f);
        // The lower bound of zero also proves that no peer showed b's canopy before the key was
        // pressed.
        Assert.All(rig.Match.Peers, p => Assert.InRange(bShown[p] - bPressed.Value, 0f, 0.25f));
        Assert.All(people, c => Assert.InRange(landed[c] - ejectedAt.Value, 6f, 40f));

        rig.Match.Step(10);
        // Landing has to undo the jump on each peer's copy, not just on the server's: canopy
        // hidden, Released cleared and movement back at index 0.
        foreach (var p in rig.Match.Peers)
            foreach (var c in people)
            {
                var copy = VehicleRig.Copy<CharacterSkyDriving>(p, c);
                Assert.False(copy.Released, $"{c.UserID} on {p.World.Name}");
                Assert.False(copy.Parachute!.ActiveSelf);
                Assert.Equal(0, VehicleRig.Copy<HumanCharacter>(p, c).MovementIndex);
            }
        // Walking is tested on the owner's copy, since that is where the keys are read. One second
        // of W must cover 1.5 to 6 m at ground height, which shows that control came back after
        // the flight.
        var walker = VehicleRig.Copy<HumanCharacter>(rig.Client(0), a);
        Assert.Equal(PlayerViewType.FirstVeiw, walker.GetComponent<PlayerView>()!.View);
        var before = walker.Transform.Position;
        rig.Client(0).Harness.Input.Press(Key.W);
        rig.Match.StepSeconds(1);
        rig.Client(0).Harness.Input.Release(Key.W);
        Assert.True(walker.Motor!.grounded);
        Assert.InRange(Vector3.Distance(walker.Transform.Position, before), 1.5f, 6f);
        Assert.InRange(walker.Transform.Position.Y, -0.2f, 0.4f);
    }

    [Fact]
    public void A_passenger_put_out_of_a_plane_faster_than_any_body_runs_has_its_next_poses_taken()
    {
        // Alone, the owner sends a pose every 2 s: the plane carries it 72 m between the last pose from its seat
        // and the ejection, which no body could run.
        using var rig = new VehicleRig(1, keyboards: false);
        WideGround(rig);
        var alone = rig.Match.SpawnCharacter(rig.Client(0), new Vector3(0, 0, 0));
        rig.Match.Step(10);
        var plane = SpawnPlane(rig, new Vector3(-250, 250, 0), 90f, static p => (p.Speed, p.EjectDistance) = (40, 5000));
        Assert.True(rig.Match.StepUntil(() => rig.Client(0).Net.FindSpawned(plane.NetId) is not null));
        // prepare changed the host's plane only, so the client's copy is given the same speed by
        // hand.
        rig.Client(0).Run(() => VehicleRig.Copy<Airplane>(rig.Client(0), plane).Speed = plane.Speed);
        rig.Host.Run(() => plane.GetInTheVehicle(alone.GetComponent<CharacterDriver>(), plane.FindOpenSeatID()));
        // The character started on the ground, so a synced height above 200 can only come from the
        // seat of the plane at 250.
        Assert.True(rig.Match.StepUntil(() => alone.positionSync.Y > 200f, 10 * 60), "no pose from the seat");
        var seated = alone.positionSync;
        // A changed pose marks the moment of a fresh send. Waiting 1.8 s from there stops just
        // short of the next one at 2 s, when the server's last pose from the owner is nearly as
        // old as it can get.
        Assert.True(rig.Match.StepUntil(() => alone.positionSync != seated, 3 * 60), "no second pose from the seat");
        rig.Match.StepSeconds(1.8f);
        rig.Host.Run(plane.EjectAllSeat);
        rig.Match.Step(2);
        // Out where the plane is, on the server and on the other peers alike: not back where the last pose was.
        var exit = alone.Transform.Position;
        Assert.True(new Vector2(exit.X - plane.Transform.Position.X, exit.Z - plane.Transform.Position.Z).Length() < 10f, $"out at {exit}, the plane at {plane.Transform.Position}");
        // In these 30 frames the plane flies on another 20 m, while the jumper may move less than
        // 2 m sideways; being drawn back to the old pose would break that limit.
        rig.Match.Step(30);
        Assert.True(new Vector2(alone.Transform.Position.X - exit.X, alone.Transform.Position.Z - exit.Z).Length() < 2f, $"glided to {alone.Transform.Position} from {exit}");
        var sky = alone.GetComponent<CharacterSkyDriving>()!;
        Assert.True(rig.Match.StepUntil(() => sky.isGrounded, 60 * 60), "never landed");
        rig.Match.StepSeconds(3);

        // The server must not have refused a single pose in the whole run, and owner and server
        // must agree within a metre after the landing.
        Assert.Equal(0, rig.Match.ConnectionOf(rig.Client(0)).RefusedCount("pose"));
        var mine = VehicleRig.Copy<HumanCharacter>(rig.Client(0), alone);
        Assert.True(Vector3.Distance(mine.Transform.Position, alone.positionSync) < 1f, $"owner at {mine.Transform.Position}, server holds {alone.positionSync}");
    }

    [Fact]
    public void A_gun_taken_in_hand_aboard_belongs_to_its_holder_not_to_the_first_passenger()
    {
        using var rig = new VehicleRig(0, keyboards: false);
        WideGround(rig);
        // Makes a server-spawned character from the first skin's opponent template; no client is
        // needed to own it.
        CharacterSystem Opponent(float x) => rig.Host.Run(() =>
        {
            var e = rig.Host.World.Instantiate(rig.Host.World.Templates.Get(OpponentTemplates.Name(CharacterSkin.All[0]))!, new Vector3(x, 0, 0), Quaternion.Identity);
            Assert.True(rig.Host.Net.Spawn(e));
            return e.GetComponent<CharacterSystem>()!;
        });
        var (first, holder) = (Opponent(-3), Opponent(3));
        rig.Match.Step(10);
        var plane = SpawnPlane(rig, new Vector3(-250, 250, 0), 90f);
        rig.Host.Run(() =>
        {
            // The order matters: first boards ahead of holder, so a gun that took the plane's
            // first passenger as its owner would fail the last assertion.
            foreach (var c in new[] { first, holder }) plane.GetInTheVehicle(c.GetComponent<CharacterDriver>(), plane.FindOpenSeatID());
        });
        Assert.True(rig.Match.StepUntil(() => holder.Entity.Root == plane.Entity && first.Entity.Root == plane.Entity));
        var inventory = holder.GetComponent<CharacterInventory>()!;
        rig.Host.Run(() => inventory.AddItemByItemData(ItemCatalogue.Get("rifle"), 1, -1, -1));
        // An equipment object alone is not enough; the wait lasts until its character is set,
        // because that is the value compared next.
        Assert.True(rig.Match.StepUntil(() => inventory.FPSEquipment is FPSWeaponEquipment { character: not null }), "the gun never came to hand");
        Assert.Equal(holder, ((FPSWeaponEquipment)inventory.FPSEquipment!).character);
    }

    [Fact]
    public void Passengers_of_the_plane_show_no_name_tag_and_show_it_again_once_out()
    {
        using var rig = new VehicleRig(1);
        WideGround(rig);
        var viewer = rig.Client(0);
        viewer.Run(() => viewer.World.AddSystem(new RenderSystem(new NullRenderBackend())));
        var host = rig.Match.SpawnCharacter(rig.Host, new Vector3(0, 0, 10));
        rig.Match.SpawnCharacter(viewer, new Vector3(0, 0, 0));
        rig.Match.Step(10);
        var tag = VehicleRig.Copy<NameTag>(viewer, host);
        // The tag has to be showing before boarding, or its absence later would prove nothing.
        Assert.NotNull(tag.ShownAt);

        var plane = SpawnPlane(rig, new Vector3(0, 3, 30), 0f);
        rig.Host.Run(() => plane.GetInTheVehicle(host.GetComponent<CharacterDriver>(), plane.FindOpenSeatID()));
        // Waits on the viewer's own copy being seated, as the host's change takes time to arrive,
        // then gives the tag two frames to follow.
        Assert.True(rig.Match.StepUntil(() => tag.Entity.Parent is not null));
        rig.Match.Step(2);
        Assert.Null(tag.ShownAt);

        rig.Host.Run(plane.EjectAllSeat);
        Assert.True(rig.Match.StepUntil(() => tag.Entity.Parent is null));
        rig.Match.Step(2);
        Assert.NotNull(tag.ShownAt);
    }

    [Fact]
    public void A_client_sees_the_plane_glide_on_at_its_speed_every_frame_close_behind_the_server_and_with_few_poses()
    {
        using var rig = new VehicleRig(1, keyboards: false);
        var plane = SpawnPlane(rig, new Vector3(-250, 250, 0), 90f);
        var client = rig.Client(0);
        Assert.True(rig.Match.StepUntil(() => client.Net.FindSpawned(plane.NetId) is not null));
        var copy = client.Copy<Airplane>(plane.Entity)!;
        rig.Match.StepSeconds(1);
        // Adds the bytes received in pose and state messages. The counters run from the start of
        // the connection, so the figure before the measurement is subtracted later.
        long Poses() => client.Net.Statistics.UserBytesReceivedOf(MessageIds.Pose) + client.Net.Statistics.UserBytesReceivedOf(MessageIds.State);
        var posesBefore = Poses();
        var steps = new List<float>();
        var behind = new List<float>();
        var last = copy.Transform.Position;
        for (var i = 0; i < 10 * 60; i++)
        {
            rig.Match.Step();
            steps.Add(Vector3.Distance(copy.Transform.Position, last));
            behind.Add(Vector3.Distance(copy.Transform.Position, plane.Transform.Position));
            last = copy.Transform.Position;
        }
        // No frame stops or jumps (a copy drawn half-way to each pose every frame stood still between poses).
        var step = plane.Speed * Frame;
        Assert.All(steps, s => Assert.InRange(s, 0.8f * step, 1.2f * step));
        Assert.InRange(behind.Max(), 0f, plane.Speed * 0.2f);
        // Ten poses a second were 150 B/s.
        Assert.InRange((Poses() - posesBefore) / 10f, 0, 40);
    }

    [Fact]
    public void A_supply_plane_drops_its_crate_once_20_units_short_of_the_point_whatever_its_height()
    {
        using var rig = new VehicleRig(0, keyboards: false);
        WideGround(rig);
        var crates = new List<Entity>();
        rig.Host.Run(() =>
        {
            rig.Host.World.Templates.Register("Crate", e => e.AddComponent<NetIdentity>());
            rig.Host.World.Build(() => Vorna.gameNetwork = rig.Host.World.CreateEntity("Network").AddComponent<GameNetwork>());
        });
        var plane = SpawnPlane(rig, new Vector3(-300, 180, 40), 90f, p =>
        {
            p.DropSupply = true;
            p.DropObject = rig.Host.World.Templates.Get("Crate");
            p.SetDrop(new Vector3(0, 55, 40));
        });
        // SetDrop was given a height of 55 and keeps 0, so the distance to the point can be judged
        // on the ground plane alone.
        Assert.Equal(new Vector3(0, 0, 40), plane.dropPos);
        // In 25 s the plane flies 500 units, from x = -300 to about 200, far past the drop point,
        // which leaves time for an unwanted second crate to appear.
        for (var frame = 0; frame < 25 * 60; frame++)
        {
            rig.Match.Step();
            // Crates seen in earlier frames stay in the list, so a second one is counted even if
            // the first has gone by then.
            crates.AddRange(rig.Host.World.AllEntities.Where(e => e.Name.StartsWith("Crate", StringComparison.Ordinal) && !crates.Contains(e)));
        }
        var crate = Assert.Single(crates);
        // The release falls on a whole frame, so it may be off by one frame's flight, 20 / 60 =
        // 0.33. The crate template has only a NetIdentity and nothing to make it fall, so it still
        // hangs at the plane's height of 180.
        Assert.Equal(-20f, crate.Transform.Position.X, 20f * Frame + 0.01f);
        Assert.Equal(180f, crate.Transform.Position.Y, 0.01f);
        Assert.True(plane.dropped);
    }

    [Fact]
    public void Under_a_parachute_of_UpForce_10_the_character_still_falls_but_slower_than_free_fall()
    {
        using var rig = new VehicleRig(0, keyboards: false);
        WideGround(rig);
        var c = rig.Match.SpawnCharacter(rig.Host, new Vector3(0, 600, 0));
        var sky = c.GetComponent<CharacterSkyDriving>()!;
        sky.UpForce = 10;
        rig.Match.Step(5);
        // Sends the message directly, which starts the fall without a plane or a seat.
        rig.Host.Run(() => c.SendMessage("OnOutOfVehicle", true));
        rig.Match.StepSeconds(3);
        var freeFall = Descent(rig, c);
        rig.Host.Run(sky.ReleaseParachute);
        rig.Match.StepSeconds(0.5f);
        var underCanopy = Descent(rig, c);
        Assert.True(sky.Released);
        // The steady fall is about 40 a second, and an UpForce of 10 brings it to 30. The whole
        // test uses up roughly 205 of the 600 units of height, so the ground never cuts a
        // measurement short.
        Assert.InRange(freeFall, 39f, 41f);
        Assert.InRange(underCanopy, 29f, 31f);
    }

    /// <summary>Metres fallen per second, measured over one second.</summary>
    private static float Descent(VehicleRig rig, HumanCharacter c)
    {
        // Start minus end makes a fall positive. The measured second really passes in the match,
        // so callers must count it in their timing.
        var y = c.Transform.Position.Y;
        rig.Match.StepSeconds(1);
        return y - c.Transform.Position.Y;
    }
}
