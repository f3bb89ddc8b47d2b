/*
 * Covers calling component methods by message name, on one entity, up through its ancestors or
 * down through its descendants. Tree builds a chain of root, mid and leaf with a Receiver on each,
 * the test sends, and All gathers what the receivers noted. Wrong arguments, bad handlers and
 * exceptions are expected as entries in the harness's error log, with the sender left running.
 */
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;

namespace Vorna.Engine.Tests.Core;

public sealed class MessageTests
{
    /// <summary>
    /// The handlers cover private and public methods, a value type and a nullable reference as
    /// parameter, and a method with two message names. Each notes its entity's name, so one
    /// expected list shows who was reached.
    /// </summary>
    private class Receiver : Component
    {
        public List<string> Got { get; } = new();

        [Message] private void OnHit(int damage) => Got.Add($"{Name}:OnHit({damage})");
        [Message] public void Pickup() => Got.Add($"{Name}:Pickup");
        /// <summary>
        /// Either name leads to this one method, and a single send under one of them runs it once.
        /// </summary>
        [Message("Respawn")][Message("Reset")] private void Restart() => Got.Add($"{Name}:Restart");
        [Message] protected virtual void GetInfo(string? text) => Got.Add($"{Name}:GetInfo({text ?? "null"})");
        /// <summary>
        /// Has no attribute, so sending its name must find no receiver.
        /// </summary>
        private void NotAHandler() => Got.Add("never");
    }

    private sealed class DerivedReceiver : Receiver
    {
        /// <summary>
        /// The override carries no attribute itself; the one on the base method is enough, and this
        /// body runs in place of the base one.
        /// </summary>
        protected override void GetInfo(string? text) => Got.Add($"{Name}:Derived({text})");
    }

    /// <summary>
    /// The caller owns the returned harness and must dispose it, which the tests do with a using on
    /// the tuple's first item.
    /// </summary>
    private static (Harness h, Receiver root, Receiver mid, Receiver leaf) Tree()
    {
        var h = new Harness();
        var root = h.World.CreateEntity("root").AddComponent<Receiver>();
        var mid = h.World.CreateEntity("mid", root.Transform).AddComponent<Receiver>();
        var leaf = h.World.CreateEntity("leaf", mid.Transform).AddComponent<Receiver>();
        return (h, root, mid, leaf);
    }

    /// <summary>
    /// Joins the lists receiver by receiver, so the result shows who got what but not the order of
    /// calls between receivers.
    /// </summary>
    private static List<string> All(params Receiver[] rs) => rs.SelectMany(r => r.Got).ToList();

    [Fact]
    public void Send_reaches_only_the_entity_upwards_reaches_ancestors_broadcast_reaches_descendants()
    {
        var (h, root, mid, leaf) = Tree();
        using var _ = h;

        mid.SendMessage("OnHit", 5);
        Assert.Equal(["mid:OnHit(5)"], All(root, mid, leaf));

        Clear(root, mid, leaf);
        // Upwards starts with the sender's own entity, so leaf is reached as well as its
        // ancestors.
        leaf.SendMessageUpwards("Pickup");
        Assert.Equal(["root:Pickup", "mid:Pickup", "leaf:Pickup"], All(root, mid, leaf));

        Clear(root, mid, leaf);
        // The first broadcast reaches all three and the second just mid and leaf, so those two
        // restart twice and root once.
        root.BroadcastMessage("Respawn");
        mid.Entity.BroadcastMessage("Reset");
        Assert.Equal(["root:Restart", "mid:Restart", "mid:Restart", "leaf:Restart", "leaf:Restart"], All(root, mid, leaf));

        Clear(root, mid, leaf);
        // An inactive entity is passed over without an error.
        leaf.Entity.SetActive(false);
        root.BroadcastMessage("Pickup");
        Assert.Equal(["root:Pickup", "mid:Pickup"], All(root, mid, leaf));
        Assert.Empty(h.Errors);

        static void Clear(params Receiver[] rs)
        {
            foreach (var r in rs) r.Got.Clear();
        }
    }

    [Fact]
    public void Missing_receiver_is_silent_by_default_and_logged_when_required()
    {
        var (h, root, _, leaf) = Tree();
        using var _h = h;

        root.SendMessage("NotAHandler");
        leaf.SendMessageUpwards("Nobody");
        root.BroadcastMessage("Nobody");
        // Looks at all logs, not just errors: an optional message without a receiver leaves no
        // trace at all.
        Assert.Empty(h.Logs);
        Assert.Empty(root.Got);

        root.SendMessage("Nobody", null, requireReceiver: true);
        leaf.SendMessageUpwards("Nobody", null, requireReceiver: true);
        root.BroadcastMessage("Nobody", null, requireReceiver: true);
        Assert.Equal(3, h.Errors.Count(l => l.Message.Contains("Nobody", StringComparison.Ordinal)));

        root.SendMessage("Pickup", null, requireReceiver: true);
        // Still the three errors from above, because Pickup was found.
        Assert.Equal(3, h.Errors.Count());
    }

    [Theory]
    [InlineData("text", "mid:GetInfo(text)")]
    [InlineData(null, "mid:GetInfo(null)")]
    public void Reference_parameter_takes_a_matching_argument_or_null(string? arg, string expected)
    {
        var (h, _, mid, _) = Tree();
        using var _h = h;
        mid.SendMessage("GetInfo", arg);
        Assert.Equal([expected], mid.Got);
    }

    [Fact]
    public void Argument_of_the_wrong_type_is_reported_and_the_handler_not_called()
    {
        var (h, _, mid, _) = Tree();
        using var _h = h;
        // Three ways to miss: a string for an int, nothing for an int, which cannot be null, and
        // an int for a string.
        mid.SendMessage("OnHit", "five");
        mid.SendMessage("OnHit");
        mid.SendMessage("GetInfo", 7);
        Assert.Empty(mid.Got);
        Assert.Equal(3, h.Errors.Count(l => l.Message.Contains("expects", StringComparison.Ordinal)));
    }

    [Fact]
    public void Handler_without_a_parameter_ignores_the_argument_and_overrides_are_called_once()
    {
        using var h = new Harness();
        var d = h.World.CreateEntity("d").AddComponent<DerivedReceiver>();
        // Pickup takes no parameter, so 42 is dropped and the call still goes through.
        d.SendMessage("Pickup", 42);
        d.SendMessage("GetInfo", "x");
        Assert.Equal(["d:Pickup", "d:Derived(x)"], d.Got);
    }

    private sealed class BadHandler : Component
    {
        /// <summary>
        /// A message carries one argument at most, so this signature cannot be served and must end
        /// in the log.
        /// </summary>
        [Message] private void Two(int a, int b) { }
    }

    [Fact]
    public void Handler_with_two_parameters_is_a_logged_error_not_a_throw()
    {
        using var h = new Harness();
        var b = h.World.CreateEntity("b").AddComponent<BadHandler>();
        b.SendMessage("Two", 1);
        Assert.Contains(h.Errors, l => l.Message.Contains("Two", StringComparison.Ordinal));
    }

    private sealed class Thrower : Component
    {
        [Message] private void OnHit(int damage) => throw new InvalidOperationException("bad hit " + damage);
    }

    [Fact]
    public void Throwing_handler_is_logged_under_its_class_and_the_sender_carries_on()
    {
        using var h = new Harness();
        var e = h.World.CreateEntity("e");
        e.AddComponent<Thrower>();
        var r = e.AddComponent<Receiver>();
        // Both components are on one entity, so this single send has to survive the exception and
        // still reach Receiver.
        e.SendMessage("OnHit", 3);
        Assert.Equal(["e:OnHit(3)"], r.Got);
        // The tag is the class of the component that threw, and the exception's text is part of
        // the message.
        Assert.Contains(h.Errors, l => l.Tag == nameof(Thrower) && l.Message.Contains("bad hit 3", StringComparison.Ordinal));
    }
}
