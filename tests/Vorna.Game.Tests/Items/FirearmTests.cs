/*
 * Tests guns in the hands of a hosted character: fire timing, reloading, the scope, recoil and
 * shotgun pellets. Hosted sets up the rig, shooter and gun, and most tests then pull the trigger
 * frame by frame through Armoury and read counters on the gun. Shooter and server share one world
 * here, so no replication delay enters the numbers. Several tests overwrite the ammunition or fire
 * rate after arming to get round figures.
 */
using System.Numerics;
using Vorna.Game.Characters;
using Vorna.Game.Content.Items;
using Vorna.Game.Items;
using Vorna.Game.Tests.Characters;

namespace Vorna.Game.Tests.Items;

public sealed class FirearmTests
{
    private static readonly Vector3 Stand = new(0, 0, 0);

    /// <summary>
    /// The rig is returned undisposed, so each caller takes ownership with its own using. Zero
    /// rounds gives a gun with no spare ammunition in the inventory.
    /// </summary>
    private static (MatchRig Rig, HumanCharacter Shooter, FPSWeaponEquipment Gun) Hosted(string gun, int rounds)
    {
        var rig = new MatchRig();
        var shooter = rig.SpawnCharacter(rig.Host, Stand);
        rig.Step(5);
        var held = Armoury.Arm(rig, rig.Host, shooter, gun, rounds);
        // A gun taken in hand waits its fire interval before the first shot.
        rig.StepSeconds(2f);
        return (rig, shooter, held);
    }

    /// <summary>
    /// At 60 frames a second, 0.09 s is 5.4 frames, so the first frame on which the interval has
    /// passed is the sixth. That gives 10 shots in 60 frames, where rounding down to five would
    /// give 12.
    /// </summary>
    [Fact]
    public void A_held_trigger_at_0_09_s_and_60_frames_a_second_fires_on_every_sixth_frame()
    {
        var (rig, _, gun) = Hosted("smg", 0);
        using var _rig = rig;
        gun.FireRate = 0.09f;
        gun.Ammo = gun.AmmoMax = 30;
        var shotFrames = new List<int>();
        for (var frame = 0; frame < 60; frame++)
        {
            // Comparing the counter around each pull tells which frame fired, which the spacing
            // check below needs.
            var before = gun.ShotsFired;
            Armoury.Pull(rig, rig.Host, gun);
            if (gun.ShotsFired > before) shotFrames.Add(frame);
        }
        Assert.Equal(10, shotFrames.Count);
        Assert.All(shotFrames.Zip(shotFrames.Skip(1)), static p => Assert.Equal(6, p.Second - p.First));
        Assert.Equal(30 - 10, gun.Ammo);
    }

    /// <summary>
    /// Held means in hand here: the trigger is pulled for one frame only. The text reads loaded
    /// rounds, then rounds in the inventory, so one shot turns 30/12 into 29/12.
    /// </summary>
    [Fact]
    public void A_held_gun_makes_no_garbage_in_its_frames_and_its_ammunition_text_follows_each_shot()
    {
        var (rig, _, gun) = Hosted("smg", 12);
        using var _rig = rig;
        gun.Ammo = gun.AmmoMax = 30;
        rig.Step();
        Assert.Equal("30/12", gun.Info);
        Armoury.Pull(rig, rig.Host, gun);
        rig.Step();
        Assert.Equal("29/12", gun.Info);

        var profile = rig.Host.World.Profile;
        // Profiling starts after the shot, so the new text made for it is not counted. The 60 idle
        // frames must then show no allocation under the gun's own name, which rules out rebuilding
        // the text every frame.
        profile.Enabled = true;
        rig.Step(60);
        Assert.DoesNotContain(profile.TopAllocating(50), static c => c.Name.StartsWith("FPSWeaponEquipment.", StringComparison.Ordinal));
        Assert.Equal("29/12", gun.Info);
    }

    /// <summary>
    /// Sixty frames with the trigger down give one shot. The release in between is what allows the
    /// second, since another pull alone would only continue the first press.
    /// </summary>
    [Fact]
    public void Without_hold_fire_a_held_trigger_fires_once_and_a_new_press_fires_again()
    {
        var (rig, _, gun) = Hosted("pistol", 0);
        using var _rig = rig;
        Assert.False(gun.HoldFire);
        for (var i = 0; i < 60; i++) Armoury.Pull(rig, rig.Host, gun);
        Assert.Equal(1, gun.ShotsFired);
        Armoury.Pull(rig, rig.Host, gun, held: false);
        Armoury.Pull(rig, rig.Host, gun);
        Assert.Equal(2, gun.ShotsFired);
    }

    /// <summary>
    /// The magazine has room for 25 but only 12 rounds exist, so it ends at 5 + 12 = 17 and the
    /// inventory at zero.
    /// </summary>
    [Fact]
    public void A_reload_of_5_of_30_with_12_in_the_inventory_loads_17_and_leaves_none()
    {
        var (rig, shooter, gun) = Hosted("rifle", 12);
        using var _rig = rig;
        var inventory = shooter.GetComponent<CharacterInventory>()!;
        gun.Ammo = 5;
        rig.Step();
        rig.Host.Run(() => shooter.Reload());
        Assert.True(gun.reloading);
        // Steps slightly past the reload time so that the loading has surely happened.
        rig.StepSeconds(gun.ReloadTime + 0.1f);
        Assert.Equal(17, gun.Ammo);
        Assert.Equal(0, inventory.GetItemNum(gun.ItemUsed));
        // The chained step found the inventory empty: still reloading, so no automatic reload spins.
        Assert.True(gun.reloading);
        rig.Step();
        Assert.Equal("17/0", gun.Info);
        // The loaded count is also kept on the item's collector, and it must agree with the gun.
        Assert.Equal(17, inventory.FPSObject!.itemCollector!.NumTag);
    }

    /// <summary>
    /// Thirty frames of held trigger must neither fire nor start a reload by themselves, and an
    /// explicit reload reports false.
    /// </summary>
    [Fact]
    public void An_empty_gun_with_no_rounds_in_the_inventory_neither_fires_nor_reloads()
    {
        var (rig, shooter, gun) = Hosted("rifle", 0);
        using var _rig = rig;
        gun.Ammo = 0;
        rig.Step();
        for (var i = 0; i < 30; i++) Armoury.Pull(rig, rig.Host, gun);
        Assert.Equal(0, gun.ShotsFired);
        Assert.False(rig.Host.Run(gun.Reload));
        Assert.False(gun.reloading);
    }

    /// <summary>
    /// The second trigger works as a toggle on each call, so no release is sent between the two
    /// presses. Leaving the scope must also reset the aim position and show the gun again.
    /// </summary>
    [Fact]
    public void The_scope_zooms_hides_the_gun_and_narrows_the_spread_and_a_second_press_returns()
    {
        var (rig, shooter, gun) = Hosted("sniper", 0);
        using var _rig = rig;
        var fps = shooter.GetComponent<FPSController>()!;
        rig.Host.Run(() => fps.Trigger2(true));
        rig.Step();
        Assert.True(fps.zooming);
        Assert.Equal(gun.FOVZoom, fps.fovTarget);
        Assert.False(gun.IsVisible);
        Assert.Equal(gun.SpreadZoomMult, gun.spreadmult);
        rig.Host.Run(() => fps.Trigger2(true));
        rig.Step();
        Assert.False(fps.zooming);
        Assert.Equal(Vector3.Zero, fps.aimPosition);
        Assert.True(gun.IsVisible);
    }

    /// <summary>
    /// The kick is tested as a range, above zero and at most the gun's own value, and not as an
    /// exact number.
    /// </summary>
    [Fact]
    public void A_shot_kicks_the_view_by_the_guns_recoil()
    {
        var (rig, shooter, gun) = Hosted("rifle", 0);
        using var _rig = rig;
        Armoury.Pull(rig, rig.Host, gun);
        var kick = shooter.GetComponent<FPSController>()!.kickPower;
        Assert.Equal(1, gun.ShotsFired);
        Assert.True(kick.Y > 0 && kick.Y <= gun.KickPower.Y, $"kick {kick}");
    }

    /// <summary>
    /// Computes the expected damage from the same trace and damage rule the game uses, then fires
    /// on the server and compares. Origin, direction and seed must be identical in both, because
    /// the seed fixes how the pellets scatter.
    /// </summary>
    [Fact]
    public void Eight_shotgun_pellets_each_pass_through_the_hit_box_rules()
    {
        var (rig, shooter, gun) = Hosted("shotgun", 0);
        using var _rig = rig;
        var target = rig.SpawnCharacter(null, new Vector3(0, 0, 3), team: 1);
        rig.Step(10);
        Armoury.LookAt(rig.Host, shooter, target.Transform.Position + new Vector3(0, 1.2f, 0));
        rig.Step();
        var pointer = shooter.GetComponent<CharacterInventory>()!.Pointer!;
        var (origin, direction) = (pointer.Position, pointer.Forward);
        // What the eight pellets reach, by the same rays every peer casts, each through its box's multiplier.
        var seed = (byte)77;
        // Only hits on colliders with a hit mark count, each scaled by that box's multiplier.
        // Penetration is on, so one pellet may contribute more than one hit.
        var expected = rig.Host.Run(() => shooter.GetComponent<FPSRayActive>()!.Trace(origin, direction, gun.BulletNum, gun.Spread, seed, gun.Distance, gun.MaxPenetrate))
            .Select(static h => h.Collider.GetComponent<HitMark>()).Where(static m => m is not null)
            .Sum(m => DamageRules.HitAmount(gun.Damage, m!.DamageMult, 0));
        // With penetration limited to one, eight hits mean that each of the eight pellets lands on
        // something.
        Assert.Equal(8, rig.Host.Run(() => shooter.GetComponent<FPSRayActive>()!.Trace(origin, direction, 8, gun.Spread, seed, gun.Distance, 1)).Count);
        rig.Host.Run(() => shooter.DoDamageByItemIndex(origin, direction, ItemCatalogue.Index("shotgun"), seed));
        rig.Step(2);
        Assert.Equal(Math.Max(0, 100 - expected), target.HP);
        // Guards against an empty comparison: if the pellets missed, zero damage would match full
        // health. More than 80 means an average above 10 per pellet.
        Assert.True(expected > 8 * 10, $"the pellets dealt {expected}");
    }
}
