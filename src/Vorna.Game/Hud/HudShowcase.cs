using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Net;
using Vorna.Engine.Physics;
using Vorna.Game.Characters;
using Vorna.Game.Match;

namespace Vorna.Game.Hud;

/// <summary>Spawns the rules and the local character once the host's client is connected, then stages one HUD state.</summary>
internal sealed class HudShowcase : Component
{
    private const string Rules = "HudShowcaseRules";

    public HudStage Stage;

    private HudShowcaseRules? _rules;
    private CharacterSystem? _own;
    private int _frames;
    private Crosshair? _crosshair;

    protected override void OnUpdate()
    {
        var net = World.GetSystem<NetSystem>();
        if (net is null || !net.IsClientConnected || Vorna.Hud is not { } hud) return;
        if (_rules is null) Spawn(net);
        if (!_own.Exists() || _rules is null) return;
        if (hud.AliveText.Exists()) hud.AliveText.Value = "存活 37 / 50";
        _frames++;
        if (_frames == 20) Stage1(hud);
        if (Stage == HudStage.Hit && hud.CrosshairHit.Exists() && _crosshair.Exists())
        {
            _crosshair.CrosshairImg = hud.Crosshair?.Sprite;
            _crosshair.CrosshairHit = hud.CrosshairHit.Sprite;
            _crosshair.timeTemp = Time.Time;
            _crosshair.Apply(hud.Crosshair, hud.CrosshairScope, hud.CrosshairHit, zooming: false, Time.Time);
        }
    }

    private void Spawn(NetSystem net)
    {
        var e = World.Instantiate(World.Templates.Get(Rules)!, Vector3.Zero, Quaternion.Identity);
        net.Spawn(e);
        _rules = e.GetComponent<HudShowcaseRules>()!;
        _rules.safeArea = Zone("SafeZone", new Vector3(40, 0, -60), 260);
        _rules.lastDeadArea = Zone("DeadZone", new Vector3(10, 0, -20), 420);

        var spawn = World.FindAll<PlayerSpawner>().FirstOrDefault()?.Transform.Position ?? Vector3.Zero;
        var ground = Physics.GroundBelow(spawn + Vector3.UnitY * 50f);
        var template = World.Templates.Get(CharacterTemplates.CharacterName(CharacterSkin.Ranger))!;
        var body = World.Instantiate(template, ground, Rotations.Yaw(60));
        _own = body.GetComponent<CharacterSystem>()!;
        _own.UserName = "玩家";
        var owner = net.LocalConnection!;
        _own.NetID = owner.ConnectionId;
        net.AddPlayerForConnection(owner, body, 1);

        _crosshair = AddComponent<Crosshair>();
        var players = _rules.playersManager!;
        players.UpdatePlayerInfo(owner.ConnectionId, 0, 0, "玩家", "蓝队", "", true);
        players.UpdatePlayerInfo(101, 0, 0, "Mia", "蓝队", "", true);
        players.UpdatePlayerInfo(102, 0, 0, "林小虎", "红队", "", true);
        players.UpdatePlayerInfo(103, 0, 0, "Oskar_Lindqvist", "红队", "", true);
    }

    private Entity Zone(string name, Vector3 centre, float size)
    {
        var zone = World.CreateEntity(name);
        zone.Transform.Position = centre;
        zone.Transform.LocalScale = new Vector3(size, 1, size);
        return zone;
    }

    private void Stage1(PlayerHUDCanvas hud)
    {
        var me = _own!.NetID;
        var score = _rules!.scoreManager!;
        switch (Stage)
        {
            case HudStage.Hit:
                _own.ApplyDamage(35, Vector3.UnitX, 102, 0);
                break;
            case HudStage.Kill:
                score.CmdScoreUpdate(103, 101, 1);
                score.CmdScoreUpdate(me, 102, 1);
                score.CmdScoreUpdate(me, 103, 1);
                break;
            case HudStage.Scoreboard:
                score.CmdScoreUpdate(me, 102, 1);
                score.CmdScoreUpdate(101, 103, 1);
                score.CmdScoreUpdate(me, 103, 1);
                hud.OpenPanelByName("Scoreboard");
                break;
            case HudStage.Chat:
                var chat = _rules.chatLog!;
                chat.AddLog(ChatRules.Line("Mia", "anyone near the school?"));
                chat.AddLog(ChatRules.Line("林小虎", "我在学校北边，有两把枪"));
                chat.AddLog(ChatRules.Line("Oskar_Lindqvist", "<color=red>not red</color> :)"));
                chat.AddLog(ChatRules.Line("玩家", "好的，我马上过来 — on my way"));
                chat.OnReturn();
                if (hud.ChatField.Exists()) hud.ChatField.SetValueWithoutNotify("毒圈还有两分钟 zone in 2 min");
                break;
            case HudStage.Map:
                hud.OpenPanelByName("Map");
                break;
        }
    }
}
