/*
 * Checks that remote-call arguments produce the same bytes through the generic and the boxed path,
 * arrive intact, and cost no allocation when they are plain values. Values writes each sample both
 * ways and hands the byte pairs to the first theory, which needs no network. The other two tests
 * start from Rig, which runs a host and one client and spawns two objects from the same template,
 * one owned by the client's connection and one spawned without an owner. Calls are made on the
 * host's instances, and Copy finds the client's counterpart by net id so that what arrived can be
 * compared.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Net;

namespace Vorna.Engine.Tests.Net;

public sealed class NetCallArgumentTests
{
    public static TheoryData<string, byte[], byte[]> Values()
    {
        var data = new TheoryData<string, byte[], byte[]>();
        // T comes from the static type of the argument, so a null still has a type to be written
        // by: Both((string?)null) passes typeof(string). That is why the null samples are cast.
        void Both<T>(T value)
        {
            var generic = new NetWriter();
            var boxed = new NetWriter();
            var wroteGeneric = NetArguments.Write(generic, typeof(T), value);
            var wroteBoxed = NetArguments.Write(boxed, typeof(T), (object?)value);
            // A refused write becomes an empty array. The theory asserts that the boxed bytes are
            // not empty, so a type that both paths refuse fails instead of passing as two equal
            // empties.
            data.Add($"{typeof(T).Name} {value}", wroteGeneric ? generic.ToArray() : [], wroteBoxed ? boxed.ToArray() : []);
        }
        Both((byte)0);
        Both(byte.MaxValue);
        Both(sbyte.MinValue);
        Both(true);
        Both(false);
        Both((short)-2);
        Both(ushort.MaxValue);
        Both(0);
        Both(-1);
        Both(int.MinValue);
        Both(300u);
        Both(uint.MaxValue);
        Both(long.MinValue);
        Both(-70000L);
        Both(ulong.MaxValue);
        Both(1.5f);
        Both(-0.0);
        Both("形 and text");
        Both((string?)null);
        Both(new byte[] { 1, 2, 3 });
        Both((byte[]?)null);
        Both(new Vector2(1, -2));
        Both(new Vector3(1, 2, 3));
        Both(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f));
        Both((NetIdentity?)null);
        Both(SmallKind.Most);
        Both(WideKind.Low);
        Both(SignedKind.Down);
        Both(PlainKind.Back);
        Both(PlainKind.On);
        return data;
    }

    [Theory]
    [MemberData(nameof(Values))]
    public void An_argument_written_without_boxing_has_the_bytes_of_the_boxed_one(string value, byte[] generic, byte[] boxed)
    {
        Assert.NotEmpty(boxed);
        Assert.True(boxed.SequenceEqual(generic), $"{value}: {Convert.ToHexString(generic)} against {Convert.ToHexString(boxed)}");
    }

    /// <summary>
    /// The client's connection id is also the key of its connection on the host, which is how the
    /// owner is found. The wait at the end makes sure both objects exist on the client, because
    /// Copy dereferences the lookup without a null check.
    /// </summary>
    private static (NetRig Rig, NetRig.Peer Client, CallArguments Owned, CallArguments ServerOwned) Rig()
    {
        var rig = new NetRig(RigTransport.Memory);
        rig.StartHost();
        var client = rig.Join();
        var connection = rig.Host.Net.Connections[client.Net.ClientConnection!.ConnectionId];
        var owned = rig.Host.Net.SpawnTemplate("Arguments", Vector3.Zero, Quaternion.Identity, connection)!.GetComponent<CallArguments>()!;
        var serverOwned = rig.Host.Net.SpawnTemplate("Arguments", Vector3.Zero, Quaternion.Identity)!.GetComponent<CallArguments>()!;
        Assert.True(rig.StepUntil(() => client.Net.FindSpawned(owned.NetId) is not null && client.Net.FindSpawned(serverOwned.NetId) is not null));
        return (rig, client, owned, serverOwned);
    }

    private static CallArguments Copy(NetRig.Peer peer, CallArguments of) => peer.Net.FindSpawned(of.NetId)!.GetComponent<CallArguments>()!;

    [Fact]
    public void Calls_of_every_argument_type_arrive_identical_by_either_overload_and_a_mistyped_one_is_refused()
    {
        var (rig, client, owned, serverOwned) = Rig();
        using var _ = rig;
        var copy = Copy(client, owned);
        var numbers = new object?[] { (byte)255, (sbyte)-128, true, (short)-300, (ushort)65535, int.MinValue, uint.MaxValue, long.MinValue, ulong.MaxValue, -2.5f };
        var others = new object?[]
        {
            Math.PI, "形 text", new byte[] { 9, 8 }, new Vector2(3, -4), new Vector3(1, 2, 3), Quaternion.Normalize(new Quaternion(1, 2, 3, 4)),
            owned.Identity!.NetId, SmallKind.Most, WideKind.Low, SignedKind.Down,
        };
        // Each round sends Numbers and then Others, first unboxed and then boxed, so the client
        // must record numbers, others, numbers, others in that order.
        foreach (var boxed in new[] { false, true })
        {
            owned.Numbers(boxed, 255, -128, true, -300, 65535, int.MinValue, uint.MaxValue, long.MinValue, ulong.MaxValue, -2.5f);
            owned.Others(boxed, Math.PI, "形 text", [9, 8], new Vector2(3, -4), new Vector3(1, 2, 3), Quaternion.Normalize(new Quaternion(1, 2, 3, 4)),
                owned.Identity, SmallKind.Most, WideKind.Low, SignedKind.Down);
        }
        // A command from the owning client, and one the server's own object runs at once; each makes a call of its own.
        using (client.World.Enter()) copy.Ask(7, "sent", PlainKind.On);
        // The command has to reach the host and the resulting call has to come back, which takes
        // steps. The answer is recognised by the added mark: "sent" returns as "sent!".
        rig.Settle();
        using (rig.Host.World.Enter()) serverOwned.Ask(8, "local", PlainKind.Back);
        rig.Settle();

        // The identity arrives as the client's own copy of the object.
        var arrived = copy.Received.Select(static r => r.Select(static v => v is NetIdentity i ? i.NetId : v).ToArray()).ToList();
        // Two rounds of two calls plus the answer to the command make five records.
        Assert.Equal([numbers, others, numbers, others, [7, "sent!", PlainKind.On]], arrived);
        Assert.Equal([[8, "local!", PlainKind.Back]], Copy(client, serverOwned).Received);
        Assert.False(rig.Host.Harness.Logged("could not be read back"));

        // The refusal is logged on the host, and the count of five below shows that nothing
        // reached the client.
        using (rig.Host.World.Enter()) owned.Mistyped();
        rig.Settle();
        Assert.True(rig.Host.Harness.Logged("RpcRelayed: argument 0 is not a Int32."));
        Assert.Equal(5, copy.Received.Count);
    }

    [Fact]
    public void A_call_with_value_arguments_allocates_nothing_once_warm()
    {
        var (rig, _, owned, serverOwned) = Rig();
        using var __ = rig;
        // Uses only value arguments, with i varying so that the sum at the end proves each call
        // ran with its own numbers.
        void Calls(int count)
        {
            for (var i = 0; i < count; i++)
            {
                owned.Numbers(false, 1, -1, true, 2, 3, i, 4u, 5L, 6ul, 0.5f);
                serverOwned.Tick(new Vector3(i, 0, 0), 2);
            }
        }
        // The first calls build the call tables and grow the connections' batches; a step sends them.
        Calls(100);
        rig.Step(2);
        // The counter covers this thread only, and no step runs before the second reading, so just
        // the calls are measured and not the sending of their batches.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Calls(100);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(200, serverOwned.Ticks);
        // Each round adds 0 + 1 + ... + 99 = 4950 on X, times the second argument 2, over two
        // rounds: 19800. No step follows the second round, so the host has to run Tick within the
        // call for this to hold.
        Assert.Equal(new Vector3(2 * 2 * 4950, 0, 0), serverOwned.Sum);
    }
}
