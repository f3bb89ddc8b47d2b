/*
 * Holds the by-name messages of the engine and game assemblies to the constants in MessageNames.
 * Sent names come from compiled code through MessageSends, received names from the Message
 * attributes found by reflection, and both are compared with the registered set. The static fields
 * are computed once and shared by the tests, with two lists of known gaps that excuse a missing
 * end.
 */
using System.Reflection;
using Vorna.Engine.Core;
using Vorna.Game.Core;

namespace Vorna.Game.Tests.Core;

public sealed class MessageNamesTests
{
    // Names whose other end is not built yet, with the issue that builds it. Remove a line when its
    // receiver or sender lands: the test fails on a line that is no longer a gap.
    private static readonly Dictionary<string, string> NoReceiverYet = new()
    {
        [MessageNames.OnSpawned] = "issue 15",
        [MessageNames.ApplyFuel] = "issue 17",
    };

    private static readonly Dictionary<string, string> NoSenderYet = new()
    {
    };

    /// <summary>
    /// Static initializers run in textual order, so this has to stay above Sends and Receivers,
    /// which read it.
    /// </summary>
    private static readonly Assembly[] Code = [typeof(Entity).Assembly, typeof(MessageNames).Assembly];

    /// <summary>
    /// IsLiteral keeps the const fields only. The cast to string means that a public constant of
    /// another type would break the initializer.
    /// </summary>
    private static readonly HashSet<string> Registered = typeof(MessageNames)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Where(f => f.IsLiteral)
        .Select(f => (string)f.GetRawConstantValue()!)
        .ToHashSet();

    private static readonly MessageSends Sends = MessageSends.Read(Code);

    /// <summary>
    /// DeclaredOnly lists an inherited handler once, under the type that declares it. A handler
    /// whose attribute gives no name receives under its method name, and a method with several
    /// attributes yields one entry for each.
    /// </summary>
    private static readonly List<(string Name, string Receiver)> Receivers = Code
        .SelectMany(a => a.GetTypes())
        .SelectMany(t => t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .SelectMany(m => m.GetCustomAttributes<MessageAttribute>().Select(a => (a.Name ?? m.Name, $"{t.Name}.{m.Name}"))))
        .ToList();

    [Fact]
    public void Every_name_sent_or_received_is_spelled_in_MessageNames()
    {
        var unregistered = Sends.NamedSends.Where(s => !Registered.Contains(s.Name)).Select(s => $"{s.Sender} sends \"{s.Name}\"")
            .Concat(Receivers.Where(r => !Registered.Contains(r.Name)).Select(r => $"{r.Receiver} receives \"{r.Name}\""));
        AssertNone(unregistered);
    }

    [Fact]
    public void Every_sent_name_has_a_receiver_and_every_receiver_a_sender()
    {
        var received = Receivers.Select(r => r.Name).ToHashSet();
        var faults = Registered.Order(StringComparer.Ordinal).SelectMany(name =>
        {
            // A name counts as sent when any code loads it as a string, which also covers names
            // that reach the send call through a variable. Its declaration in MessageNames loads
            // nothing and so does not count.
            var sent = Sends.Literals.Contains(name);
            var isReceived = received.Contains(name);
            var problems = new List<string>();
            // For example, OnSpawned is sent without a handler and passes because it is listed as
            // a gap; once a handler exists, the gap check below reports the stale entry instead.
            if (sent && !isReceived && !NoReceiverYet.ContainsKey(name)) problems.Add($"\"{name}\" is sent and no [Message] handler receives it");
            if (!sent && isReceived && !NoSenderYet.ContainsKey(name)) problems.Add($"\"{name}\" is received and nothing sends it");
            if (!sent && !isReceived) problems.Add($"\"{name}\" is neither sent nor received: remove it");
            if (NoReceiverYet.ContainsKey(name) && isReceived) problems.Add($"\"{name}\" has a receiver now: remove it from the known gaps");
            if (NoSenderYet.ContainsKey(name) && sent) problems.Add($"\"{name}\" has a sender now: remove it from the known gaps");
            return problems;
        });
        AssertNone(faults);
    }

    /// <summary>
    /// Guards the reader itself: if it found no send calls, the spelling test would have no sent
    /// names to check and could pass for nothing.
    /// </summary>
    [Fact]
    public void The_reader_finds_the_name_at_a_send_call_behind_a_null_check()
    {
        // FPSController.Checking sends through `hit.Entity?.SendMessage(...)`: the name sits behind a branch.
        Assert.Contains((MessageNames.GetInfo, "FPSController.Checking"), Sends.NamedSends);
        Assert.Contains((MessageNames.OnGameIsBegin, "GameNetwork.OnBegin"), Sends.NamedSends);
    }

    /// <summary>
    /// Puts all faults into one failure message, so a single run shows the full list.
    /// </summary>
    private static void AssertNone(IEnumerable<string> faults)
    {
        var list = faults.ToList();
        Assert.True(list.Count == 0, string.Join(Environment.NewLine, list));
    }
}
