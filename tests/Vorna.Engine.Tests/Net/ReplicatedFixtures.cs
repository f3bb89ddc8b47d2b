using System.Numerics;
using Vorna.Engine.Net;

namespace Vorna.Engine.Tests.Net;

internal enum FixtureMode : byte
{
    Idle,
    Moving,
}

/// <summary>One field of each kind the generator writes: packed, plain (checked on reading), hooked, with its own send interval, an enum.</summary>
internal sealed partial class ReplicatedFixture : NetBehaviour
{
    // Declared first, sent last: the order given counts, not the place in the file.
    [Replicated(4)]
    private FixtureMode _mode;

    [Replicated(0, Packed = true)]
    private int _count;

    [Replicated(1, Check = nameof(NotNegative))]
    private int _plain;

    [Replicated(2, Hook = nameof(OnTitle))]
    private string _title = "";

    [Replicated(3, SendInterval = 0.5f)]
    private Vector3 _position;

    public ReplicatedFixture() => SendInterval = 0;

    public int Count { get => _count; set => SetCount(value); }
    public int Plain { get => _plain; set => SetPlain(value); }
    public string Title { get => _title; set => SetTitle(value); }
    public Vector3 Position { get => _position; set => SetPosition(value); }
    public FixtureMode Mode { get => _mode; set => SetMode(value); }

    public List<string> TitleHooks { get; } = new();

    /// <summary>Game time of each update read, with the position it carried.</summary>
    public List<(float Time, Vector3 Position)> Updates { get; } = new();

    private void OnTitle(string title) => TitleHooks.Add(title);

    private static int NotNegative(int read) => Math.Max(0, read);

    partial void OnReplicatedRead(bool initialState)
    {
        if (!initialState) Updates.Add((World.Time.Time, _position));
    }
}

/// <summary>A base whose derived class's fields continue its dirty bits; every part writes the whole mask.</summary>
internal partial class WholeMaskBase : NetBehaviour
{
    [Replicated(0)]
    private byte _a;

    public byte A { get => _a; set => SetA(value); }
}

internal sealed partial class WholeMaskDerived : WholeMaskBase
{
    [Replicated(0)]
    private byte _b;

    public byte B { get => _b; set => SetB(value); }
}

/// <summary>The same pair where each part writes only its own bits, from bit 0.</summary>
[ReplicatedMask(ReplicatedMaskScope.OwnFields)]
internal partial class OwnMaskBase : NetBehaviour
{
    [Replicated(0)]
    private byte _a;

    public byte A { get => _a; set => SetA(value); }
}

internal sealed partial class OwnMaskDerived : OwnMaskBase
{
    [Replicated(0)]
    private byte _b;

    public byte B { get => _b; set => SetB(value); }
}
