using System.Numerics;
using Vorna.Engine.Net;

namespace Vorna.Engine.Tests.Net;

public enum SmallKind : byte { None, Most = 255 }

public enum WideKind : long { Low = long.MinValue, High = long.MaxValue }

public enum SignedKind : short { Down = -300, Up = 300 }

public enum PlainKind { Back = -1, On = 70000 }

/// <summary>Calls of ten arguments that cover every type a call can carry, each sent either way: the generic overloads or the boxed one.</summary>
public sealed class CallArguments : NetBehaviour
{
    public List<object?[]> Received { get; } = new();
    public Vector3 Sum;
    public int Ticks;

    public void Numbers(bool boxed, byte a, sbyte b, bool c, short d, ushort e, int f, uint g, long h, ulong i, float j)
    {
        if (boxed) CallToClients(nameof(RpcNumbers), new object?[] { a, b, c, d, e, f, g, h, i, j });
        else CallToClients(nameof(RpcNumbers), a, b, c, d, e, f, g, h, i, j);
    }

    public void Others(bool boxed, double a, string? b, byte[]? c, Vector2 d, Vector3 e, Quaternion f, NetIdentity? g, SmallKind h, WideKind i, SignedKind j)
    {
        if (boxed) CallToOwner(ConnectionToClient, nameof(TargetOthers), new object?[] { a, b, c, d, e, f, g, h, i, j });
        else CallToOwner(ConnectionToClient, nameof(TargetOthers), a, b, c, d, e, f, g, h, i, j);
    }

    public void Ask(int order, string text, PlainKind kind) => CallToServer(nameof(CmdRelay), order, text, kind);

    /// <summary>A call whose first argument is a long where the method takes an int.</summary>
    public void Mistyped() => CallToClients(nameof(RpcRelayed), 1L, "x", PlainKind.On);

    public void Tick(Vector3 at, byte weight) => CallToServer(nameof(CmdTick), at, weight);

    [ToClients]
    private void RpcNumbers(byte a, sbyte b, bool c, short d, ushort e, int f, uint g, long h, ulong i, float j) =>
        Received.Add([a, b, c, d, e, f, g, h, i, j]);

    [ToOwner]
    private void TargetOthers(NetConnection server, double a, string b, byte[] c, Vector2 d, Vector3 e, Quaternion f, NetIdentity? g, SmallKind h, WideKind i, SignedKind j) =>
        Received.Add([a, b, c, d, e, f, g, h, i, j]);

    // A command that makes a call of its own while the first is still being run.
    [ToServer]
    private void CmdRelay(int order, string text, PlainKind kind) => CallToClients(nameof(RpcRelayed), order, text + "!", kind);

    [ToClients]
    private void RpcRelayed(int order, string text, PlainKind kind) => Received.Add([order, text, kind]);

    [ToServer]
    private void CmdTick(Vector3 at, byte weight)
    {
        Sum += at * weight;
        Ticks++;
    }
}
