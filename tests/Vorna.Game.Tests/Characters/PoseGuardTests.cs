using System.Numerics;
using Vorna.Game.Characters;
using Vorna.Game.Content;
using Vorna.Game.Net;
using Vorna.Game.Tests.Net;

namespace Vorna.Game.Tests.Characters;

/// <summary>A client that moves its character where no body can go: the server keeps the last possible pose and counts the rest.</summary>
public sealed class PoseGuardTests
{
    public static TheoryData<string, float, float, float, bool> Poses => new()
    {
        { "a step", 1, 0, 0, true },
        { "3e38 across", 3e38f, 0, 0, false },
        { "far above the sky", 0, 5000, 0, false },
        { "below the sea floor", 0, -900, 0, false },
        { "200 m in a frame", 200, 0, 0, false },
        { "outside the map square", 0, 0, 2000, false },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_pose_outside_the_level_or_faster_than_a_body_is_refused_and_counted(string why, float dx, float dy, float dz, bool taken)
    {
        using var p = LobbyFlowTests.Lobby(1);
        MatchFlowTests.ReadyAndStart(p);
        Assert.True(p.StepUntil(() => p.All.All(h => h.World.Scenes.ActiveScene == LevelScenes.Sandbox && h.World.FindAll<CharacterSystem>().Count == 2), 400));
        p.Step(60);

        var mine = p.In(p.Client, () => p.Client.World.FindAll<CharacterSystem>().Single(c => c.IsLocalPlayer));
        var onServer = p.In(p.Host, () => p.Host.World.FindAll<CharacterSystem>().Single(c => c.NetId == mine.NetId));
        var conn = onServer.Identity!.Owner!;
        var before = onServer.positionSync;
        var forged = before + new Vector3(dx, dy, dz);
        // A cheating client puts its body there; its own pose sending carries it to the server (every 2 s with nobody near).
        for (var frame = 0; frame < 160; frame++)
        {
            p.In(p.Client, () => mine.Transform.Position = forged);
            p.Step();
        }

        if (taken)
        {
            Assert.True(Vector3.Distance(forged, onServer.positionSync) < 0.5f, why);
            Assert.Equal(0, conn.RefusedCount("pose"));
            return;
        }
        Assert.True(Vector3.Distance(before, onServer.positionSync) < 0.5f, $"{why}: the server took {onServer.positionSync}");
        Assert.True(conn.RefusedCount("pose") >= 1, why);
        var shown = p.In(p.Host, () => onServer.Transform.Position);
        Assert.True(Vector3.Distance(before, shown) < 2f, $"{why}: shown at {shown}");
    }

    [Fact]
    public void A_player_who_walks_off_as_soon_as_his_character_arrives_has_his_first_pose_taken()
    {
        using var rig = new MatchRig();
        var client = rig.Join();
        var onServer = rig.SpawnCharacter(client, new Vector3(0, 0.1f, 0));
        var conn = rig.ConnectionOf(client);
        Assert.True(rig.StepUntil(() => client.Copy<CharacterSystem>(onServer.Entity) is not null));
        var mine = client.Copy<CharacterSystem>(onServer.Entity)!;
        // Nobody is near, so the first pose leaves up to 2 s after the character arrived: by then it has walked
        // further than a pose may move at once.
        var start = client.Run(() => mine.Transform.Position);
        for (var frame = 0; frame < 4 * 60; frame++)
        {
            client.Run(() => mine.Transform.Position = start + new Vector3(0, 0, 4f * frame / 60));
            rig.Step();
        }

        Assert.Equal(0, conn.RefusedCount("pose"));
        Assert.True(onServer.positionSync.Z > 8, $"the server holds {onServer.positionSync}");
    }
}
