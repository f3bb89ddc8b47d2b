using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Net;
using Vorna.Engine.Physics;
using Vorna.Game.Characters;
using Vorna.Game.Content.Items;
using Vorna.Game.Items;

namespace Vorna.Game.AI;

/// <summary>A fight with a computer opponent in the sandbox, seen over the player's shoulder.</summary>
public static class OpponentScreens
{
    [Screen("opponents-fight", "An armed computer opponent hunting and shooting the player, who fires back, over the shoulder")]
    public static void Fight(World world) => CharacterScreens.Open(world, PlayerViewType.ThirdView, autopilot: false, Stage);

    private static void Stage(CharacterSystem own, CharacterSystem other)
    {
        var world = own.World;
        var at = other.Transform.Position + new Vector3(3f, 0f, 10f);
        world.Destroy(other.Entity);
        Vorna.aiManager = world.CreateEntity("AI").AddComponent<AIManager>();
        var opponent = world.Instantiate(world.Templates.Get(OpponentTemplates.Name(CharacterSkin.Guard))!, Physics.GroundBelow(at + Vector3.UnitY * 50f), Quaternion.Identity);
        opponent.GetComponent<CharacterSystem>()!.UserName = OpponentNames.Pick(world);
        world.GetSystem<NetSystem>()!.Spawn(opponent);
        world.CreateEntity("FightStage").AddComponent<Director>().Setup(own, opponent.GetComponent<AICharacterShooterNav>()!);
    }

    /// <summary>Arms both, keeps them alive, and has the player face the opponent and fire in short bursts.</summary>
    private sealed class Director : Component
    {
        private CharacterSystem? _own;
        private AICharacterShooterNav? _brain;
        private float _start;
        private bool _armed;

        public void Setup(CharacterSystem own, AICharacterShooterNav brain)
        {
            (_own, _brain) = (own, brain);
            _start = Time.Time;
        }

        protected override void OnUpdate()
        {
            if (!_own.Exists() || !_brain.Exists() || _brain.character is not { } bot) return;
            var t = Time.Time - _start;
            if (!_armed && t > 0.5f)
            {
                _armed = true;
                foreach (var c in new[] { _own, bot })
                {
                    var data = ItemCatalogue.Get("rifle");
                    c.GetComponent<CharacterInventory>()!.AddItemByItemData(data, 1, -1, 0);
                    c.GetComponent<CharacterInventory>()!.AddItemByItemData(((FPSWeaponEquipment)data.ItemFPS!).ItemUsed, 120, -1, 1);
                }
            }
            // Neither may die: the screen shows the fight, not its end.
            _own.HP = _own.HPmax;
            bot.HP = bot.HPmax;
            var d = bot.Transform.Position + new Vector3(0, 1.2f, 0) - (_own.Transform.Position + new Vector3(0, CharacterTemplates.EyeHeight, 0));
            var fps = _own.GetComponent<FPSController>()!;
            fps.originalRotation = Rotations.Yaw(MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg + 8f);
            fps.rotationX = fps.rotationXtemp = 0;
            fps.rotationY = fps.rotationYtemp = MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * MathX.Rad2Deg;
            fps.mouseDirection = Vector2.Zero;
            if (_armed) fps.Trigger1(t % 1.5f < 0.4f);
        }
    }
}
