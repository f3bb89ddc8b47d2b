/*
 * Checks the advert and store-button code by standing in for the host on the far side of the
 * bridge. Rig enters a harness world, attaches a recording host and adds the advert component to a
 * "Managers" entity. A test then makes game calls, reads what the host recorded, posts answers
 * back by entity name, method name and text, and steps the world before looking at the outcome.
 * The last test swaps the recorder for the desktop host, whose advert panel decides whether the
 * reward is paid.
 */
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Interface;
using Vorna.Engine.Platform;
using Vorna.Game.Bridges;

namespace Vorna.Game.Tests.Bridges;

/// <summary>The advert bridge and the compliance buttons against a host that records its calls and answers through the bridge.</summary>
public sealed class HostBridgeTests
{
    private sealed class RecordingHost : IHostActivity
    {
        public readonly List<string> Calls = [];
        /// <summary>
        /// Joins the arguments with bare commas, so a call without arguments reads "ChangePA()" and
        /// an argument that holds a comma looks the same as two arguments.
        /// </summary>
        public void Call(string method, IReadOnlyList<string> args) => Calls.Add(method + "(" + string.Join(",", args) + ")");
    }

    /// <summary>A reward receiver: counts payouts and keeps the texts it was paid with.</summary>
    public sealed class Wallet : Component
    {
        /// <summary>
        /// A null entry stands for a payout without text, so one list shows both the order and the
        /// kind of the payouts.
        /// </summary>
        public readonly List<string?> Paid = [];

        [Message]
        public void Pay() => Paid.Add(null);

        [Message]
        public void PayWith(string text) => Paid.Add(text);
    }

    private sealed class Rig : IDisposable
    {
        public readonly Harness H = new("bridge");
        public readonly RecordingHost Host = new();
        public readonly HostActivityBridge Bridge;
        public readonly AdMander Ads;
        private readonly World.Scope _scope;

        public Rig()
        {
            // The scope stays open until Dispose, so the tests can create entities and read
            // components without entering the world themselves.
            _scope = H.World.Enter();
            Bridge = HostActivityBridge.Of(H.World);
            // The recorder is attached before the advert component exists, so that component's
            // start-up call, GetName(Managers), is already in the list when the constructor ends.
            Bridge.Activity = Host;
            Ads = H.World.CreateEntity("Managers").AddComponent<AdMander>();
            H.Step();
        }

        public void Dispose()
        {
            // The world is left before the harness that holds it is disposed.
            _scope.Dispose();
            H.Dispose();
        }
    }

    [Fact]
    public void Each_answered_request_pays_its_target_once_with_its_parameter_and_unknown_answers_pay_nothing()
    {
        using var rig = new Rig();
        var target = rig.H.World.CreateEntity("Menu");
        var wallet = target.AddComponent<Wallet>();
        rig.H.Step();
        Assert.Contains("GetName(Managers)", rig.Host.Calls);

        // Two identical requests wait at the same time, so the same answer has to be accepted
        // twice, once for each.
        rig.Ads.ShowReward("Pay", nameof(Wallet), target, "");
        rig.Ads.ShowReward("Pay", nameof(Wallet), target, "");
        rig.Ads.ShowReward("PayWith", nameof(Wallet), target, "7");
        // The comma in this parameter is also the separator in the answer text. The expected
        // payouts hold a null in its place, not "a,b".
        rig.Ads.ShowReward("PayWith", nameof(Wallet), target, "a,b");
        // The id is written culture-free because it is matched against the recorded call and sent
        // back in the answers to name the target.
        var id = target.InstanceId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Contains($"ShowReward({id},PayWith,Wallet,7)", rig.Host.Calls);

        // The first four answers match the four requests. The rest must add nothing: a surplus
        // "Pay", an id that is no target here, a component name nobody asked for, and text without
        // separators.
        foreach (var answer in new[] { $"{id},Pay,Wallet", $"{id},Pay,Wallet", $"{id},PayWith,Wallet,7", $"{id},PayWith,Wallet,a,b", $"{id},Pay,Wallet", "-5,Pay,Wallet", $"{id},Pay,Other", "garbage" })
            rig.Bridge.Post("Managers", "RewardCallBack", answer);
        rig.H.Step();
        // The two "Pay" requests pay once each; the third "Pay" answer finds no waiting request.
        Assert.Equal([null, null, "7", null], wallet.Paid);
        // An empty list shows that each request was removed once answered, the one with the comma
        // included.
        Assert.Empty(rig.Ads.objects);
    }

    /// <summary>
    /// The flags follow the parameter order: more, privacy, ageMark, advert, advertHw. "Oppo" gets
    /// the same result as an empty name, so the store name is matched by exact case.
    /// </summary>
    [Theory]
    [InlineData("huawei", false, false, true, false, true)]
    [InlineData("vivo", false, true, false, true, false)]
    [InlineData("oppo", true, true, false, true, false)]
    [InlineData("Oppo", false, false, false, true, false)]
    [InlineData("", false, false, false, true, false)]
    public void The_store_decides_which_buttons_show(string store, bool more, bool privacy, bool ageMark, bool advert, bool advertHw)
    {
        using var rig = new Rig();
        var root = rig.H.World.CreateEntity("PlatformButtons");
        // The test assigns only the two advert arrays. The other buttons are read back from the
        // component later, so children with these names have to be there before it starts.
        foreach (var name in new[] { "More", "CCTS", "PA", "CC", "AgeImage" }) rig.H.World.CreateEntity(name, root.Transform);
        var panel = rig.H.World.CreateEntity("AgePanel", root.Transform);
        // The panel starts closed, so finding it open later can only come from the store answer.
        panel.SetActive(false);
        var buttons = root.AddComponent(new PlatformButtons
        {
            ADButton = [rig.H.World.CreateEntity("Ad", root.Transform)],
            ADButton_hw = [rig.H.World.CreateEntity("AdHw", root.Transform)],
        });
        rig.H.Step();
        // Skip(1) drops the GetName call made while the rig was built; the remaining three must
        // come in exactly this order.
        Assert.Equal(["ChangePA()", "ChangePlatform()", "BtnClick(ChangeAgeText)"], rig.Host.Calls.Skip(1));

        rig.Bridge.Post("Managers", "PlatformChangeCallBack", store);
        rig.H.Step();
        // CCTS and PA share the privacy flag, and AgeImage_hw and CC share the age flag, so both
        // values appear twice in the expected tuple.
        Assert.Equal(
            (more, privacy, privacy, ageMark, ageMark, advert, advertHw),
            (buttons.More!.ActiveSelf, buttons.CCTS!.ActiveSelf, buttons.PA!.ActiveSelf, buttons.AgeImage_hw!.ActiveSelf, buttons.CC!.ActiveSelf, buttons.ADButton[0]!.ActiveSelf, buttons.ADButton_hw[0]!.ActiveSelf));
        Assert.Equal(store == "huawei", panel.ActiveSelf);

        // The age notice opens by itself once a run only.
        panel.SetActive(false);
        rig.Bridge.Post("Managers", "PlatformChangeCallBack", store);
        rig.H.Step();
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void The_age_notice_keeps_the_first_text_of_the_run()
    {
        using var rig = new Rig();
        var root = rig.H.World.CreateEntity("PlatformButtons");
        var text = rig.H.World.CreateEntity("Text").AddComponent<Text>();
        root.AddComponent(new PlatformButtons { ageText = text });
        rig.H.Step();
        // Both answers are posted before the next step, so the first must win even when the second
        // is already there.
        rig.Bridge.Post("Managers", "AgeTextCallBack", "第一条");
        rig.Bridge.Post("Managers", "AgeTextCallBack", "第二条");
        rig.H.Step();
        Assert.Equal("第一条", text.Value);
    }

    [Fact]
    public void The_desktop_advert_pays_only_when_closed_after_its_countdown()
    {
        using var rig = new Rig();
        var desktop = new DesktopHostActivity(rig.H.World, rig.Bridge, "");
        rig.Bridge.Activity = desktop;
        // The advert component gave its name to the recorder during the rig's construction, so the
        // desktop host has to be told the receiver's name by hand.
        desktop.Call("GetName", ["Managers"]);
        var target = rig.H.World.CreateEntity("Menu");
        var wallet = target.AddComponent<Wallet>();
        rig.H.Step();
        rig.Ads.ShowReward("Pay", nameof(Wallet), target, "");
        rig.H.Step();
        var panel = rig.H.World.FindFirst<RewardedAdvertPanel>()!;
        Assert.False(panel.Close!.Interactable);
        // Finish is called directly, past the disabled button, so the countdown must be enforced
        // by the panel itself. The early call pays nothing and leaves the panel in use for the
        // second half.
        panel.Finish();
        rig.H.Step();
        Assert.Empty(wallet.Paid);

        // The extra half second keeps frame-time rounding from leaving the countdown just short of
        // its end.
        rig.H.StepSeconds(RewardedAdvertPanel.Seconds + 0.5f);
        Assert.True(panel.Close!.Interactable);
        panel.Finish();
        rig.H.Step();
        rig.H.Step();
        Assert.Equal([null], wallet.Paid);
        Assert.Null(rig.H.World.FindFirst<RewardedAdvertPanel>());
    }
}
