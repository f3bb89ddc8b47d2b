/*
 * Drives a door, a lever-like trigger and a placing area on a MatchRig host, then checks the
 * host's objects and, for the door, the joined client's copy as well. Actions run through Host.Run
 * or client.Run, and the rig is stepped before their results are read. xUnit builds a new instance
 * for every test case, so no rig is shared between cases, and Dispose releases it.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Game.Characters;
using Vorna.Game.Content.Items;
using Vorna.Game.Items;
using Vorna.Game.Tests.Characters;

namespace Vorna.Game.Tests.Items;

/// <summary>Doors, interaction triggers and placing areas.</summary>
public sealed class InteractiveTests : IDisposable
{
    private readonly MatchRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_door_pressed_twice_within_half_a_second_switches_once_and_the_other_peer_follows()
    {
        var client = _rig.Join();
        var alice = _rig.SpawnCharacter(client, Vector3.Zero);
        var door = _rig.Host.Run(() => _rig.Host.Net.SpawnTemplate(ItemTemplates.Door, new Vector3(0, 0, 1.6f), Quaternion.Identity))!.GetComponent<DoorFrame>()!;
        Assert.True(_rig.StepUntil(() => client.Copy<DoorFrame>(door.Entity) is not null && client.Copy<HumanCharacter>(alice.Entity) is not null));
        _rig.Step(3);
        var mine = client.Copy<HumanCharacter>(alice.Entity)!;
        // Casts from 1.5 m above the client's own copy along +Z, towards the door 1.6 m away. The
        // press starts on the client, so the host's door changes only after some steps.
        void Press() => client.Run(() => mine.Interact(mine.Transform.Position + new Vector3(0, 1.5f, 0), Vector3.UnitZ));

        Press();
        _rig.StepSeconds(0.2f);
        // Comes 0.2 s after the first press. If it counted, the door would be shut again and the
        // check on IsOpen would fail.
        Press();
        _rig.StepSeconds(0.2f);
        Assert.True(door.IsOpen);
        Assert.True(_rig.StepUntil(() => client.Copy<DoorFrame>(door.Entity)!.IsOpen));
        Assert.False(door.Blocker!.Enabled);

        // Puts the third press at least 0.5 s after the second one and 0.7 s after the first, so
        // it has to count.
        _rig.StepSeconds(0.3f);
        Press();
        _rig.StepSeconds(0.2f);
        Assert.False(door.IsOpen);
        Assert.True(_rig.StepUntil(() => !client.Copy<DoorFrame>(door.Entity)!.IsOpen));
    }

    [Fact]
    public void A_trigger_forgets_its_user_once_the_user_walks_past_its_distance_limit()
    {
        var user = _rig.SpawnCharacter(_rig.Host, new Vector3(1.5f, 0, 0));
        var trigger = _rig.Host.Run(() =>
        {
            ObjectTrigger? t = null;
            _rig.Host.World.Build(() => t = _rig.Host.World.CreateEntity("Lever").AddComponent<ObjectTrigger>());
            return t!;
        });
        _rig.Step(2);
        _rig.Host.Run(() => trigger.Pickup(user));
        _rig.Step(2);
        Assert.Same(user, trigger.characterTemp);
        // The lever is created without a position and the user moves from x = 1.5 to x = 2.5, so
        // the trigger's limit must lie between the two.
        _rig.Host.Run(() => user.Transform.Position = new Vector3(2.5f, 0, 0));
        _rig.Step(2);
        Assert.Null(trigger.characterTemp);
    }

    [Theory]
    [InlineData(new[] { "wall" }, new[] { "floor", "wall" }, true)]
    [InlineData(new[] { "wall" }, new string[0], false)]
    [InlineData(new[] { "" }, new string[0], true)]
    [InlineData(new string[0], new string[0], false)]
    [InlineData(new[] { "roof" }, new[] { "floor", "wall" }, false)]
    public void A_placing_area_accepts_keys_that_pair_with_its_own(string[] keys, string[] areaKeys, bool accepted)
    {
        var area = _rig.Host.Run(() =>
        {
            PlacingArea? a = null;
            _rig.Host.World.Build(() => a = _rig.Host.World.CreateEntity("Wall").AddComponent(new PlacingArea { KeyPair = areaKeys }));
            return a!;
        });
        _rig.Step();
        // One shared key is enough, as "wall" is in "floor, wall". An empty string as a key passes
        // even when the area has no keys, while an empty list of keys fails.
        Assert.Equal(accepted, area.KeyPairChecker(keys));
    }
}
