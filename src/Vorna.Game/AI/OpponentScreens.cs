/*
 * Builds two sandbox scenes around a computer opponent. Both screens go through
 * CharacterScreens.Open, whose callback hands Stage two characters: the first is kept as the
 * player, the second only marks a place and is replaced by an opponent made from a template. Stage
 * then leaves a Director in the world, which each frame refills health and sets the player's view
 * directly, and in the fight also hands out rifles and works the trigger.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Net;
using Vorna.Engine.Physics;
using Vorna.Game.Characters;
using Vorna.Game.Content.Items;
using Vorna.Game.Items;

namespace Vorna.Game.AI;

/// <summary>Computer opponents in the sandbox, seen over the player's shoulder: one fighting the player, one roaming before it has a target.</summary>
public static class OpponentScreens
{
    [Screen("opponents-fight", "An armed computer opponent hunting and shooting the player, who fires back, over the shoulder")]
    public static void Fight(World world) => CharacterScreens.Open(world, PlayerViewType.ThirdView, autopilot: false, (own, other) => Stage(own, other, fighting: true));

    [Screen("opponents-roam", "A computer opponent with no target yet, roaming crouched in front of the player, over the shoulder")]
    public static void Roam(World world) => CharacterScreens.Open(world, PlayerViewType.ThirdView, autopilot: false, (own, other) => Stage(own, other, fighting: false));

    private static void Stage(CharacterSystem own, CharacterSystem other, bool fighting)
    {
        var world = own.World;
        // The offset is along world axes, whichever way the player faces, and the position has to
        // be read before the entity is destroyed on the next line.
        var at = other.Transform.Position + (fighting ? new Vector3(3f, 0f, 10f) : new Vector3(2f, 0f, 6f));
        world.Destroy(other.Entity);
        Vorna.aiManager = world.CreateEntity("AI").AddComponent<AIManager>();
        // Needs the opponent templates registered beforehand. The ground is sought from 50 m above
        // the spot, so uneven terrain does not bury the opponent or leave it floating.
        var opponent = world.Instantiate(world.Templates.Get(OpponentTemplates.Name(CharacterSkin.Guard))!, Physics.GroundBelow(at + Vector3.UnitY * 50f), Quaternion.Identity);
        opponent.GetComponent<CharacterSystem>()!.UserName = OpponentNames.Pick(world);
        var brain = opponent.GetComponent<AICharacterShooterNav>()!;
        if (!fighting)
        {
            brain.Fighting = false;
            // Walking every wander, so that the screen shows it on the move.
            brain.HoldChance = 0f;
        }
        // Comes after naming and brain setup, so the opponent is already configured when the
        // network system gets it.
        world.GetSystem<NetSystem>()!.Spawn(opponent);
        world.CreateEntity("OpponentStage").AddComponent<Director>().Setup(own, brain, fighting);
    }

    /// <summary>Keeps both alive and the player facing the opponent; in a fight arms both and has the player fire in short bursts.</summary>
    private sealed class Director : Component
    {
        private CharacterSystem? _own;
        private AICharacterShooterNav? _brain;
        private float _start;
        private bool _fighting;
        private bool _armed;

        public void Setup(CharacterSystem own, AICharacterShooterNav brain, bool fighting)
        {
            (_own, _brain, _fighting) = (own, brain, fighting);
            _start = Time.Time;
        }

        protected override void OnUpdate()
        {
            // The brain may not have its character yet; until it does nothing is armed or aimed,
            // though the clock from Setup keeps running.
            if (!_own.Exists() || !_brain.Exists() || _brain.character is not { } bot) return;
            var t = Time.Time - _start;
            if (_fighting && !_armed && t > 0.5f)
            {
                _armed = true;
                foreach (var c in new[] { _own, bot })
                {
                    var data = ItemCatalogue.Get("rifle");
                    c.GetComponent<CharacterInventory>()!.AddItemByItemData(data, 1, -1, 0);
                    // The ammunition item is read from the rifle's own equipment, so the 120
                    // rounds fit the gun.
                    c.GetComponent<CharacterInventory>()!.AddItemByItemData(((FPSWeaponEquipment)data.ItemFPS!).ItemUsed, 120, -1, 1);
                }
            }
            // Neither may die: the screen shows the opponent, not an end.
            _own.HP = _own.HPmax;
            bot.HP = bot.HPmax;
            var d = bot.Transform.Position + new Vector3(0, 1.2f, 0) - (_own.Transform.Position + new Vector3(0, CharacterTemplates.EyeHeight, 0));
            var fps = _own.GetComponent<FPSController>()!;
            // Yaw is measured from +Z towards +X, plus 8° that turn the view off the opponent: d =
            // (3, 0, 10) gives 16.7°, so 24.7° is set.
            fps.originalRotation = Rotations.Yaw(MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg + 8f);
            // The whole yaw sits in originalRotation; any leftover here would be added to it.
            fps.rotationX = fps.rotationXtemp = 0;
            fps.rotationY = fps.rotationYtemp = MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * MathX.Rad2Deg;
            fps.mouseDirection = Vector2.Zero;
            // Held for the first 0.4 s of every 1.5 s: t = 3.2 leaves 0.2 and fires, t = 3.5
            // leaves 0.5 and releases. Arming just after 0.5 s puts the first burst at 1.5 s.
            if (_armed) fps.Trigger1(t % 1.5f < 0.4f);
        }
    }
}
