/*
 * Stages four short weapon scenes between the player's character and a second one. Each screen
 * method gives CharacterScreens.Open a callback that receives the two characters and adds a
 * Director with a gun name and an act. The Director counts time from Setup, arms both characters
 * once after half a second, then turns both towards their targets on each update before playing
 * its act. Repeating acts share one next-time field, measured on that same clock.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Net;
using Vorna.Game.Characters;
using Vorna.Game.Content.Items;

namespace Vorna.Game.Items;

/// <summary>
/// Screens of the guns in the sandbox: aiming a rifle at another character, the sniper scope, the other
/// character firing its rifle at the player (its flash and tracer), and a grenade going off in front.
/// </summary>
public static class WeaponScreens
{
    [Screen("weapons-aim", "First person aiming a rifle at another character, firing now and then")]
    public static void Aim(World world) => CharacterScreens.Open(world, PlayerViewType.FirstVeiw, autopilot: false, (own, other) => Stage(own, other, "rifle", Act.Fire));

    [Screen("weapons-scope", "Through the sniper rifle's scope at another character")]
    public static void Scope(World world) => CharacterScreens.Open(world, PlayerViewType.FirstVeiw, autopilot: false, (own, other) => Stage(own, other, "sniper", Act.Scope));

    [Screen("weapons-enemy", "Another character firing its rifle past the player: its flash and tracers")]
    public static void Enemy(World world) => CharacterScreens.Open(world, PlayerViewType.FirstVeiw, autopilot: false, (own, other) => Stage(own, other, "rifle", Act.Enemy));

    [Screen("weapons-grenade", "A grenade thrown ahead going off")]
    public static void Grenade(World world) => CharacterScreens.Open(world, PlayerViewType.FirstVeiw, autopilot: false, (own, other) => Stage(own, other, "rifle", Act.Grenade));

    private enum Act { Fire, Scope, Enemy, Grenade }

    private static void Stage(CharacterSystem own, CharacterSystem other, string gun, Act act) =>
        own.World.CreateEntity("WeaponStage").AddComponent<Director>().Setup(own, other, gun, act);

    /// <summary>Arms the characters, faces them and plays the act on a clock.</summary>
    private sealed class Director : Component
    {
        private CharacterSystem? _own;
        private CharacterSystem? _other;
        private string _gun = "";
        private Act _act;
        private float _start;
        /// <summary>
        /// Earliest time of the next shot or throw, in seconds since Setup like t, not world time.
        /// It starts at 0, so the first shot comes in the very update that arms the characters.
        /// </summary>
        private float _next;
        private bool _armed;
        /// <summary>
        /// Relative to the other character, so it moves along with it. Read it only after OnUpdate
        /// has checked that _other exists.
        /// </summary>
        private Vector3 Across => _other!.Transform.Position + new Vector3(-30f, 1.2f, -6f);

        public void Setup(CharacterSystem own, CharacterSystem other, string gun, Act act)
        {
            (_own, _other, _gun, _act) = (own, other, gun, act);
            _start = Time.Time;
        }

        protected override void OnUpdate()
        {
            // Everything below, Arm and Across included, relies on this check when it dereferences
            // the two characters.
            if (!_own.Exists() || !_other.Exists()) return;
            var t = Time.Time - _start;
            if (!_armed && t > 0.5f) Arm();
            if (!_armed) return;
            Face(_own, _other.Transform.Position + new Vector3(0.4f, 1.3f, 0));
            // In the enemy act the shooter's body turns to the same point its shots are sent to.
            Face(_other, _act == Act.Enemy ? Across : _own.Transform.Position + new Vector3(0, 1.5f, 0));
            var fps = _own.GetComponent<FPSController>()!;
            switch (_act)
            {
                case Act.Fire:
                    // Called on every update, so the trigger is down for one update and released
                    // on the following ones: pressed at about 0.5 s, then at 1.1 s and 1.7 s.
                    fps.Trigger1(t > _next);
                    if (t > _next) _next = t + 0.6f;
                    break;
                // Once zooming is set no case matches, so the second trigger is not pressed again.
                case Act.Scope when !fps.zooming:
                    fps.Trigger2(true);
                    break;
                case Act.Enemy when t > _next:
                    // Across the view, so the tracer flies past rather than at the camera.
                    _next = t + 0.12f;
                    var from = _other.Transform.Position + new Vector3(0, CharacterTemplates.EyeHeight, 0);
                    _other.DoDamageByItemIndex(from, Vector3.Normalize(Across - from), ItemCatalogue.Index(_gun), (byte)(t * 100));
                    break;
                // With the 0.5 s fuse set below, throws at about 1.5, 2.2 and 2.9 s go off near
                // 2.0, 2.7 and 3.4 s.
                case Act.Grenade when t > _next && t > 1.5f:
                    // One after another off to the side, so a blast is in the air at any moment.
                    _next = t + 0.7f;
                    var at = _own.Transform.Position + new Vector3(-7f, 0.3f, 9f);
                    if (World.GetSystem<NetSystem>()?.SpawnTemplate(WeaponEffects.GrenadeName, at, Quaternion.Identity)?.GetComponent<Projectile>() is { } grenade)
                        grenade.Duration = 0.5f;
                    break;
            }
        }

        private void Arm()
        {
            _armed = true;
            // One side: the screens show shots, not a death.
            _own!.Team = _other!.Team = 1;
            foreach (var c in new[] { _own!, _other! })
            {
                var inventory = c.GetComponent<CharacterInventory>()!;
                var data = ItemCatalogue.Get(_gun);
                inventory.AddItemByItemData(data, 1, -1, 0);
                // The gun's ItemFPS must be an FPSWeaponEquipment, since its ItemUsed names the
                // ammunition; another kind of item would throw here.
                inventory.AddItemByItemData(((FPSWeaponEquipment)data.ItemFPS!).ItemUsed, 60, -1, 1);
            }
        }

        private static void Face(CharacterSystem c, Vector3 point)
        {
            // Measured from eye height, so pitch is right for the view. Yaw is 0 along +Z and 90
            // along +X; a point one metre ahead and one above the eyes gives yaw 0, pitch 45.
            var d = point - (c.Transform.Position + new Vector3(0, CharacterTemplates.EyeHeight, 0));
            var fps = c.GetComponent<FPSController>();
            var yaw = MathF.Atan2(d.X, d.Z) * MathX.Rad2Deg;
            var pitch = MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * MathX.Rad2Deg;
            // The player's own view is turned through its controller's angles, with pending mouse
            // movement cleared. Any other character only gets the yaw on its body, and the pitch
            // is dropped.
            if (fps is not null && c.IsMine)
            {
                fps.originalRotation = Rotations.Yaw(yaw);
                fps.rotationX = fps.rotationXtemp = 0;
                fps.rotationY = fps.rotationYtemp = pitch;
                fps.mouseDirection = Vector2.Zero;
                return;
            }
            c.Transform.Rotation = Rotations.Yaw(yaw);
        }
    }
}
