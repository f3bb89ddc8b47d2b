/*
 * Checks the reading and writing code that ReplicatedFieldGenerator adds to NetBehaviour classes.
 * The byte tests set up a fixture, choose its dirty bits by hand, call OnSerialize directly and
 * compare the result with arrays spelled out here; bytes are then fed to OnDeserialize on a second
 * component. One test runs a host and a client through NetRig to watch a send interval over many
 * frames. The last two run the generator itself on small source strings and look at the
 * diagnostics. Each test makes its own world, rig or compilation, so their order does not matter.
 */
using System.Collections.Immutable;
using System.Numerics;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Vorna.Engine.Core;
using Vorna.Engine.Net;
using Vorna.Generators;

namespace Vorna.Engine.Tests.Net;

public sealed class ReplicatedFieldGeneratorTests
{
    /// <summary>
    /// These arrays spell out the values that Filled sets, so a change to one needs the same change
    /// in the other. Here -1 is the lead byte 251 followed by the four bytes of the int.
    /// </summary>
    private static readonly byte[] CountBytes = [251, 255, 255, 255, 255];
    private static readonly byte[] PlainBytes = [7, 0, 0, 0];
    private static readonly byte[] TitleBytes = [2, (byte)'a', (byte)'b'];
    /// <summary>
    /// 1f is 0x3F800000, which is 0, 0, 128, 63 with the low byte first; Y and Z are four zero
    /// bytes each.
    /// </summary>
    private static readonly byte[] PositionBytes = [0, 0, 128, 63, 0, 0, 0, 0, 0, 0, 0, 0];
    private static readonly byte[] ModeBytes = [1];

    private static T Make<T>(World world) where T : NetBehaviour, new() => world.CreateEntity(typeof(T).Name).AddComponent<T>();

    private static ReplicatedFixture Filled(World world, uint dirty)
    {
        var f = Make<ReplicatedFixture>(world);
        f.Count = -1;
        f.Plain = 7;
        f.Title = "ab";
        f.Position = new Vector3(1, 0, 0);
        f.Mode = FixtureMode.Moving;
        // Drops whatever bits the setters above raised, so that the mask holds exactly the bits
        // the caller asks for, even when that is 0.
        f.ClearAllDirtyBits();
        f.SetDirtyBit(dirty);
        return f;
    }

    private static byte[] Written(NetBehaviour b, bool initialState)
    {
        var w = new NetWriter();
        b.OnSerialize(w, initialState);
        return w.ToArray();
    }

    /// <summary>
    /// A field's bit is the number in its Replicated attribute, not its place in the class: 0b10010
    /// is 2 + 16 = 18, Plain (1) and Mode (4). The mask byte comes first, then the marked fields
    /// from the lowest number up.
    /// </summary>
    public static TheoryData<string, uint, byte[]> Updates => new()
    {
        { "packed count only (a negative number takes five bytes)", 0b00001, [1, .. CountBytes] },
        { "plain int and enum", 0b10010, [18, .. PlainBytes, .. ModeBytes] },
        { "hooked text and timed vector", 0b01100, [12, .. TitleBytes, .. PositionBytes] },
        { "everything, in declared order", 0b11111, [31, .. CountBytes, .. PlainBytes, .. TitleBytes, .. PositionBytes, .. ModeBytes] },
    };

    [Theory]
    [MemberData(nameof(Updates))]
    public void An_update_is_the_packed_mask_then_the_changed_fields_in_order(string why, uint dirty, byte[] expected)
    {
        using var world = new World();
        Assert.True(expected.SequenceEqual(Written(Filled(world, dirty), false)), why);
    }

    [Fact]
    public void The_complete_state_is_every_field_without_a_mask_and_reads_back_without_hooks()
    {
        using var world = new World();
        // No dirty bit is set, yet all five fields must come out: a complete state does not look
        // at the mask, and so does not write one either.
        var state = Written(Filled(world, 0), true);
        Assert.Equal([.. CountBytes, .. PlainBytes, .. TitleBytes, .. PositionBytes, .. ModeBytes], state);

        var copy = Make<ReplicatedFixture>(world);
        copy.OnDeserialize(new NetReader(state), true);
        Assert.Equal((-1, 7, "ab", new Vector3(1, 0, 0), FixtureMode.Moving), (copy.Count, copy.Plain, copy.Title, copy.Position, copy.Mode));
        Assert.Empty(copy.TitleHooks);

        var update = Filled(world, 0b00100);
        update.Title = "cd";
        // The sender holds 7 in Plain but its mask marks only Title. If reading touched an
        // unmarked field, this 99 would be lost.
        copy.Plain = 99;
        copy.OnDeserialize(new NetReader(Written(update, false)), false);
        Assert.Equal(("cd", 99), (copy.Title, copy.Plain));
        Assert.Equal(["cd"], copy.TitleHooks);
    }

    [Fact]
    public void A_check_method_vets_the_value_read_but_not_the_value_sent()
    {
        using var world = new World();
        var server = Filled(world, 0b10);
        server.Plain = -5;
        var update = Written(server, false);
        // Plain is not packed, so after the mask byte 2 come the four bytes of -5, 0xFFFFFFFB; the
        // 251 is its low byte, not a lead byte. The negative value goes out as it is, and
        // NotNegative turns it into 0 on the reading side.
        Assert.Equal([2, 251, 255, 255, 255], update);

        var copy = Make<ReplicatedFixture>(world);
        copy.OnDeserialize(new NetReader(update), false);
        Assert.Equal(0, copy.Plain);
    }

    [Fact]
    public void An_enum_value_outside_its_members_is_malformed()
    {
        using var world = new World();
        var state = Written(Filled(world, 0), true);
        // Mode has the highest number and is one byte long, so it is the last byte of the state.
        // FixtureMode has only 0 and 1.
        state[^1] = 9;
        Assert.Throws<MalformedMessageException>(() => Make<ReplicatedFixture>(world).OnDeserialize(new NetReader(state), true));
    }

    /// <summary>
    /// Bit 0 is the base field A = 5 and bit 1 the derived field B = 6. With the whole mask both
    /// parts write the same byte, so 0b10 gives 2 (no A), 2, 6. With own bits each part counts from
    /// its own bit 0, so the same change gives 0, then 1, 6.
    /// </summary>
    public static TheoryData<string, bool, uint, byte[]> DerivedUpdates => new()
    {
        { "whole mask, derived field only", true, 0b10, [2, 2, 6] },
        { "whole mask, both", true, 0b11, [3, 5, 3, 6] },
        { "own bits, derived field only", false, 0b10, [0, 1, 6] },
        { "own bits, both", false, 0b11, [1, 5, 1, 6] },
    };

    [Theory]
    [MemberData(nameof(DerivedUpdates))]
    public void A_derived_class_writes_the_base_part_first_then_its_own_mask_and_fields(string why, bool whole, uint dirty, byte[] expected)
    {
        using var world = new World();
        NetBehaviour b;
        if (whole)
        {
            var d = Make<WholeMaskDerived>(world);
            (d.A, d.B) = (5, 6);
            b = d;
        }
        else
        {
            var d = Make<OwnMaskDerived>(world);
            (d.A, d.B) = (5, 6);
            b = d;
        }
        b.ClearAllDirtyBits();
        b.SetDirtyBit(dirty);
        Assert.True(expected.SequenceEqual(Written(b, false)), why);
        Assert.Equal([5, 6], Written(b, true));

        var copy = whole ? (NetBehaviour)Make<WholeMaskDerived>(world) : Make<OwnMaskDerived>(world);
        copy.OnDeserialize(new NetReader(expected), false);
        // The copy is held as a NetBehaviour, so its fields are read back by writing its complete
        // state. With only bit 1 sent, A keeps its starting 0 and the result is 0, 6.
        Assert.Equal([(byte)((dirty & 1) != 0 ? 5 : 0), 6], Written(copy, true));
    }

    [Fact]
    public void A_field_with_its_own_send_interval_waits_its_turn_while_the_others_go_every_update()
    {
        using var rig = new NetRig(RigTransport.Memory);
        // Updates every frame, so that the count below is of updates, not of network ticks.
        rig.Host.Net.TickRate = 0;
        rig.StartHost();
        var a = rig.Join();
        var server = rig.Host.Net.SpawnTemplate("Replicated", Vector3.Zero, Quaternion.Identity)!.GetComponent<ReplicatedFixture>()!;
        var id = server.NetId;
        Assert.True(rig.StepUntil(() => a.Net.FindSpawned(id) is not null));
        var copy = a.Net.FindSpawned(id)!.GetComponent<ReplicatedFixture>()!;

        for (var frame = 1; frame <= 120; frame++)
        {
            server.Plain = frame;
            server.Position = new Vector3(frame, 0, 0);
            rig.Step();
        }
        // Gives the last frame's change time to arrive before the copy is compared.
        rig.Step(3);
        Assert.Equal(120, copy.Plain);

        // Keeps the time of the first update and of each one whose position differs from the
        // update before it. Positions 1, 1, 1, 31, 31 would give the times of the first and the
        // fourth.
        var changes = copy.Updates.Where((u, i) => i == 0 || u.Position != copy.Updates[i - 1].Position).Select(u => u.Time).ToList();
        Assert.InRange(changes.Count, 4, 5);
        for (var i = 1; i < changes.Count; i++) Assert.True(changes[i] - changes[i - 1] >= 0.5f - 1e-3f, $"position sent again after {changes[i] - changes[i - 1]} s");
        // Plain changes every frame, so a low count here would mean that the waiting position had
        // held back the other fields too.
        Assert.True(copy.Updates.Count >= 100, $"{copy.Updates.Count} updates");

        // The last position is held back, not lost: it goes once its interval has passed.
        Assert.True(rig.StepUntil(() => copy.Position == server.Position, seconds: 2));
    }

    /// <summary>
    /// Put before each probe source. The namespace has no braces and so covers all that follows;
    /// System.Numerics is not imported, which is why the sources spell such types out.
    /// </summary>
    private const string Header = "using Vorna.Engine.Net;\nnamespace Probe;\n";

    /// <summary>
    /// Each source breaks one rule: a class that is not partial, one that is no NetBehaviour, a
    /// number used twice, a field whose type, modifier or form cannot be replicated as asked, and a
    /// hook or check naming a method that does not exist.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { "VR0001", "public sealed class A : NetBehaviour { [Replicated(0)] private int _x; }" },
        { "VR0002", "public sealed partial class A { [Replicated(0)] private int _x; }" },
        { "VR0003", "public sealed partial class A : NetBehaviour { [Replicated(0)] private int _x; [Replicated(0)] private int _y; }" },
        { "VR0004", "public sealed partial class A : NetBehaviour { [Replicated(0)] private System.Collections.Generic.List<int> _x = new(); }" },
        { "VR0004", "public sealed partial class A : NetBehaviour { [Replicated(0, Packed = true)] private float _x; }" },
        { "VR0004", "public sealed partial class A : NetBehaviour { [Replicated(0)] private readonly int _x; }" },
        { "VR0004", "public sealed partial class A : NetBehaviour { [Replicated(0, Form = WireForm.Angle)] private System.Numerics.Vector3 _x; }" },
        { "VR0004", "public sealed partial class A : NetBehaviour { [Replicated(0, Form = WireForm.Rotation)] private float _x; }" },
        { "VR0005", "public sealed partial class A : NetBehaviour { [Replicated(0, Hook = \"Missing\")] private int _x; }" },
        { "VR0005", "public sealed partial class A : NetBehaviour { [Replicated(0, Check = \"Missing\")] private int _x; }" },
    };

    /// <summary>
    /// Looks only at the generator's own diagnostics. The compiler's are ignored, since such a
    /// source may well fail to compile too.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void A_field_that_cannot_be_generated_is_an_error_naming_why(string id, string source)
    {
        var (generated, _) = Run(source);
        Assert.Contains(generated, d => d.Id == id && d.Severity == DiagnosticSeverity.Error);
    }

    /// <summary>
    /// The setters call SetBig, SetTitle and SetTurn, which exist only in the generated part, so
    /// the sources cannot compile unless it is added. Leaf derives from a class that is itself
    /// generated in the same run.
    /// </summary>
    [Fact]
    public void A_behaviour_in_another_assembly_compiles_with_its_generated_part()
    {
        var (generated, compiled) = Run("""
            public partial class Root : NetBehaviour
            {
                [Replicated(0, Packed = true, SendInterval = 1)] private long _big;
                [Replicated(1, Hook = nameof(OnTitle))] private string _title = "";
                public long Big { get => _big; set => SetBig(value); }
                public string Title { get => _title; set => SetTitle(value); }
                private void OnTitle(string title) { }
            }
            public sealed partial class Leaf : Root
            {
                [Replicated(0)] private System.Numerics.Quaternion _turn;
                public System.Numerics.Quaternion Turn { get => _turn; set => SetTurn(value); }
            }
            """);
        Assert.Empty(generated);
        // Warnings count as failures, with nullable checks switched on in Run. The text form makes
        // a failure readable.
        Assert.Empty(compiled.Where(d => d.Severity >= DiagnosticSeverity.Warning).Select(d => d.ToString()));
    }

    /// <summary>Runs the generator over <paramref name="source"/> in an assembly of its own; its diagnostics and the compiler's after it.</summary>
    private static (ImmutableArray<Diagnostic> Generated, ImmutableArray<Diagnostic> Compiled) Run(string source)
    {
        // The runtime lists the paths of its assemblies in this one string, joined by the
        // platform's path separator. The engine's assembly is added so that NetBehaviour and the
        // attributes resolve.
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Append(typeof(NetBehaviour).Assembly.Location)
            .Select(p => MetadataReference.CreateFromFile(p));
        var compilation = CSharpCompilation.Create("Probe", [CSharpSyntaxTree.ParseText(Header + source)], references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        var driver = CSharpGeneratorDriver.Create(new ReplicatedFieldGenerator());
        // The output compilation holds the probe source together with the generated trees, so its
        // diagnostics cover both.
        driver.RunGeneratorsAndUpdateCompilation(compilation, out var output, out var generated);
        return (generated, output.GetDiagnostics());
    }
}
