using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Net;
using Vorna.Engine.Physics;
using Vorna.Game.Characters;
using Vorna.Game.Content.Items;
using Vorna.Game.Items;
using Vorna.Game.Match;

namespace Vorna.Game.Hud;

/// <summary>Spawns the rules and the local character once the host's client is connected, then stages one HUD state.</summary>
internal sealed class HudShowcase : Component
{
    private const string Rules = "HudShowcaseRules";
    /// <summary>Frame the state is staged in: late, so the timed rows are still up when a screenshot is taken some frames on.</summary>
    public const int StageFrame = 100;

    public HudStage Stage;

    private HudShowcaseRules? _rules;
    private CharacterSystem? _own;
    private int _frames;

    protected override void OnUpdate()
    {
        var net = World.GetSystem<NetSystem>();
        if (net is null || !net.IsClientConnected || Vorna.Hud is not { } hud) return;
        if (_rules is null) Spawn(net);
        if (!_own.Exists() || _rules is null) return;
        if (hud.AliveText.Exists()) hud.AliveText.Value = "存活 37 / 50";
        _frames++;
        if (_frames == 5) Arm(_own);
        if (_frames == StageFrame) Stage1(hud);
        // A hit the local player dealt, as a hit box reports it, every frame so the marker is up at the shot.
        if (Stage == HudStage.Hit && _frames > StageFrame) Crosshair.OnHitDealt(_own.NetID);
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
        _own.UserID = Vorna.gameManager!.UserID;
        var owner = net.LocalConnection!;
        _own.NetID = owner.ConnectionId;
        Vorna.gameManager!.PlayerNetID = owner.ConnectionId;
        net.AddPlayerForConnection(owner, body, 1);

        var players = _rules.playersManager!;
        players.UpdatePlayerInfo(owner.ConnectionId, 0, 0, "玩家", "蓝队", "", true);
        players.UpdatePlayerInfo(101, 0, 0, "Mia", "蓝队", "", true);
        players.UpdatePlayerInfo(102, 0, 0, "林小虎", "红队", "", true);
        players.UpdatePlayerInfo(103, 0, 0, "Oskar_Lindqvist", "红队", "", true);
    }

    /// <summary>A rifle in hand with a few magazines, granted and taken up as play does.</summary>
    private static void Arm(CharacterSystem own)
    {
        var gun = ItemCatalogue.Get("rifle");
        var ammo = ((FPSWeaponEquipment)gun.ItemFPS!).ItemUsed!;
        var inventory = own.GetComponent<CharacterInventory>()!;
        inventory.Ledger.Grant(gun.ItemID, 1);
        inventory.Ledger.Grant(ammo.ItemID, 90);
        inventory.AddItemByItemData(gun, 1, -1, 0);
        inventory.AddItemByItemData(ammo, 90, -1, 1);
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
                _own.ApplyDamage(35, Vector3.UnitX, 102, 9);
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
