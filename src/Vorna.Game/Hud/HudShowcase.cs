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
        if (_lockerFrames > 0 && --_lockerFrames == 0) _own.GetComponent<FPSController>()?.Interactive();
        // A hit the local player dealt, as a hit box reports it, and a hit a rival lands on the local
        // character's own hit box: every frame, so the marker and the flash are up at the shot.
        if (Stage == HudStage.Hit && _frames > StageFrame)
        {
            Crosshair.OnHitDealt(_own.NetID);
            _own.GetComponentInChildren<HitMark>()?.OnHit(new DamagePackage { Damage = 1, ID = 102, Team = 9, Direction = Vector3.UnitX, Position = _own.Transform.Position + Vector3.UnitY });
        }
    }

    private void Spawn(NetSystem net)
    {
        var e = World.Instantiate(World.Templates.Get(Rules)!, Vector3.Zero, Quaternion.Identity);
        net.Spawn(e);
        _rules = e.GetComponent<HudShowcaseRules>()!;
        // Rules reset the battle flag when made; hits only count once the battle has begun.
        _rules.IsBattleStart = true;
        Vorna.gameManager!.IsBattleStart = true;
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

    /// <summary>A helmet and vest worn, a pistol on the thigh, food, medicine and a grenade in the bag, the first-aid kit on the quick-use key.</summary>
    private static void Dress(CharacterSystem own)
    {
        var inventory = own.GetComponent<CharacterInventory>()!;
        foreach (var (key, num) in new[] { ("helmet2", 1), ("vest1", 1), ("pistol", 1), ("ammo9", 45), ("firstaid", 2), ("bandage", 5), ("bread", 3), ("water", 2), ("grenade", 2), ("machete", 1) })
        {
            var item = ItemCatalogue.Get(key);
            inventory.Ledger.Grant(item.ItemID, num);
            var slot = inventory.AddItemByItemData(item, num, -1, -1);
            if (key == "firstaid" && slot is not null) slot.Shortcut = Content.Scenes.HudInventory.QuickUseIndex;
        }
    }

    /// <summary>Server: items lying round the character's feet, within the ground list's reach.</summary>
    private void LayAround(CharacterSystem own, params string[] keys)
    {
        for (var i = 0; i < keys.Length; i++)
        {
            var item = ItemCatalogue.Get(keys[i]);
            var at = own.Transform.Position + Vector3.Transform(new Vector3(0, 0.05f, 1.2f), Rotations.Yaw(i * 70f));
            ItemSpawner.SpawnItem(World, item.WorldTemplate, -1, item.Stack ? 20 : 1, at, Quaternion.Identity);
        }
    }

    /// <summary>A filled locker 1.4 m in front of the character, opened by the character's own interaction ray (what F does).</summary>
    private void OpenLocker(CharacterSystem own)
    {
        var forward = own.Transform.Forward with { Y = 0 };
        var at = Physics.GroundBelow(own.Transform.Position + Vector3.Normalize(forward) * 1.4f + Vector3.UnitY * 3f);
        var locker = World.Instantiate(World.Templates.Get(Content.Items.ItemTemplates.StorageBox)!, at, own.Transform.Rotation * Rotations.Yaw(180));
        var box = locker.GetComponent<StorageBox>()!;
        box.Contents = [.. new[] { ("rifle", 1), ("ammo556", 60), ("vest2", 1), ("canned", 4), ("energy", 2) }
            .Select(static p => new ItemDataPackage { item = ItemCatalogue.Get(p.Item1), Num = p.Item2 })];
        World.GetSystem<NetSystem>()!.Spawn(locker);
        _lockerFrames = 3;
    }

    private int _lockerFrames;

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
            case HudStage.Inventory:
                Dress(_own);
                LayAround(_own, "helmet3", "canned", "ammo9", "smg");
                hud.OpenPanelByName("Inventory");
                break;
            case HudStage.Trade:
                Dress(_own);
                OpenLocker(_own);
                break;
        }
    }
}
