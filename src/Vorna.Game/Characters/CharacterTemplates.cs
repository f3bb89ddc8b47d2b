/*
 * Builds one player character and one matching dead body for each entry of CharacterSkin.All.
 * Register stores a builder for both under names made from the skin; Presets later looks the
 * characters up by those same names, so Register must have run on that catalogue first. Presets
 * also pairs skins with Texts by index, so a new skin needs a text at the same position or the
 * lookup goes out of range. BuildCharacter assembles movement, health, sound, body and cameras on
 * one root entity, with its cameras switched off.
 */
using System.Numerics;
using Vorna.Engine.Animation;
using Vorna.Engine.Audio;
using Vorna.Engine.Core;
using Vorna.Engine.Net;
using Vorna.Engine.Physics;
using Vorna.Engine.Rendering;
using Vorna.Game.Content.Items;
using Vorna.Game.Hud;
using Vorna.Game.Vehicles;

namespace Vorna.Game.Characters;

/// <summary>
/// The player character templates, one per skin, and their dead bodies. Every peer registers the same
/// set, so a character spawned by the server is built alike everywhere.
/// </summary>
public static class CharacterTemplates
{
    public const string PlayerTag = "Player";
    /// <summary>Physics layer of the movement capsule; shots aim past it at the hit boxes.</summary>
    public const int CharacterLayer = 9;
    /// <summary>Physics layer of hit boxes.</summary>
    public const int HitBoxLayer = 8;
    public const float EyeHeight = 1.55f;
    /// <summary>
    /// Shared by the motor presets and the camera rig's starting position, so both begin at the
    /// same eye point.
    /// </summary>
    private static readonly Vector3 Eyes = new(0, EyeHeight, 0);

    /// <summary>Player-facing names and descriptions of the presets, by skin.</summary>
    private static readonly (string Name, string Description, int Price)[] Texts =
    [
        ("游骑兵", "熟悉荒野的老练侦察兵。", 0),
        ("潜水员", "身手敏捷，来自海岸。", 300),
        ("守卫", "身披钢盔的坚实守护者。", 600),
        ("军医", "白衣红帽，战场上的救星。", 400),
        ("猎手", "橙色外套与毛线帽，山林里的追踪者。", 500),
        ("重装兵", "肩宽体壮，一身黑甲。", 800),
        ("斥候", "紫衣金发，轻巧灵动。", 1000),
    ];

    /// <summary>
    /// Made once and shared by the characters of all skins.
    /// </summary>
    private static readonly AudioClip Pain = ClipSynth.Pain();

    /// <summary>
    /// Serves as the catalogue key in both Register and Presets, so two skins with the same name
    /// would collide.
    /// </summary>
    public static string CharacterName(CharacterSkin skin) => "Character" + skin.Name;

    public static string DeadBodyName(CharacterSkin skin) => "DeadBody" + skin.Name;

    /// <summary>Registers every character and dead-body template.</summary>
    public static void Register(TemplateCatalogue catalogue)
    {
        foreach (var skin in CharacterSkin.All)
        {
            // The dead body comes first because the character's builder captures the returned
            // template as its DeadReplacement.
            var body = catalogue.Register(DeadBodyName(skin), e => BuildDeadBody(e, skin));
            catalogue.Register(CharacterName(skin), e => BuildCharacter(e, skin, body));
        }
    }

    /// <summary>The character presets in skin order, their templates taken from <paramref name="catalogue"/>.</summary>
    public static CharacterPreset?[] Presets(TemplateCatalogue catalogue) =>
        CharacterSkin.All.Select((skin, i) => new CharacterPreset
        {
            id = i,
            CharacterTemplate = catalogue.Get(CharacterName(skin)),
            Icon = Content.Ui.MetaArt.Figure(skin),
            Name = Texts[i].Name,
            Description = Texts[i].Description,
            price = Texts[i].Price,
        }).ToArray<CharacterPreset?>();

    internal static void BuildCharacter(Entity root, CharacterSkin skin, Template deadBody)
    {
        root.Tag = PlayerTag;
        root.Layer = CharacterLayer;
        root.AddComponent<NetIdentity>();
        var controller = root.AddComponent<CharacterController>();
        // Players share spawn points, so characters walk through one another rather than lock together.
        controller.CollisionMask = LayerMask.All & ~(1 << HitBoxLayer) & ~(1 << CharacterLayer);
        var motor = root.AddComponent<CharacterMotor>();
        motor.isEnabled = false;
        var animator = root.AddComponent<Animator>();

        var character = root.AddComponent<HumanCharacter>();
        character.DeadReplacement = deadBody;
        // With true, RpcODead would destroy the entity 5 seconds after death; keeping it lets
        // CmdRespawn revive the same one.
        character.DestroyOnDead = false;
        // Seconds a dead body stays, in place of the default 180; SpawnDeadBody shortens it to 3
        // when dieByLifeTime is set.
        character.DeadReplaceLifeTime = 30;
        // Order matters: the three entries line up with those of MotorPreset below, so the slow
        // second entry belongs to the low capsule there.
        character.MovementPreset =
        [
            new BodyStatePreset { MoveSpeed = 3, MoveSpeedMax = 5.5f, FPSCameraMinY = -80, FPSCameraMaxY = 80 },
            new BodyStatePreset { MoveSpeed = 1.5f, MoveSpeedMax = 2, FPSCameraMinY = -60, FPSCameraMaxY = 70 },
            new BodyStatePreset { MoveSpeed = 6, MoveSpeedMax = 8, FPSCameraMinY = -89, FPSCameraMaxY = 30 },
        ];
        // The second entry's centre is half its height (0.6 of 1.2), which keeps the capsule's
        // bottom at the root's origin; its eyes sit at 1.05, just under the top. The others change
        // only the camera offset.
        motor.MotorPreset =
        [
            new MotorPreset { FPSCamOffset = Eyes },
            new MotorPreset { Center = new Vector3(0, 0.6f, 0), Height = 1.2f, FPSCamOffset = new Vector3(0, 1.05f, 0) },
            new MotorPreset { FPSCamOffset = Eyes },
        ];
        var audio = root.AddComponent<AudioSource>();
        // Fully positional, so a cry of pain is heard from where the character stands.
        // DamageManager's OnStart picks up this source when none is assigned.
        audio.SpatialBlend = 1;
        character.SoundPain = [Pain];
        var steps = root.AddComponent<CharacterFootStep>();
        steps.FoodSteps = FootstepSounds.Grass;
        steps.RoadSteps = FootstepSounds.Road;
        steps.FloorSteps = FootstepSounds.Floor;
        root.AddComponent<CharacterLiving>();
        root.AddComponent<CharacterDriver>();
        var sky = root.AddComponent<CharacterSkyDriving>();
        // A canopy of 7 m/s: the motor's fall of 40 m/s less this lift.
        sky.UpForce = 33;
        var parachute = root.World.CreateEntity("Parachute", root.Transform);
        VehicleModels.Parachute(parachute);
        parachute.SetActive(false);
        sky.Parachute = parachute;
        root.AddComponent<FPSController>();
        root.AddComponent<Items.FPSRayActive>().SurfaceImpact = WeaponEffects.Impact;
        var view = root.AddComponent<PlayerView>();
        root.AddComponent<NameTag>();

        // Shots aim past the movement capsule, so a living character can be hit only through these
        // boxes.
        var parts = HumanoidBody.Build(root, skin, hitBoxes: true);
        // Where nothing draws the body, only a query that reaches its hit boxes needs the pose.
        animator.Rig = new HumanoidRig(parts.Root.Transform) { ForwardSpeed = MoveAnimation.SpeedOf, PoseOnDemand = root.World.Application.IsHeadless };
        view.Body = parts.Root;

        // The rig holds the eye point while the camera below it takes the zoom or shoulder offset.
        // Trigger messages are broadcast from the rig downwards, so held items must stay beneath
        // it.
        var rig = root.World.CreateEntity("FPSCamera", root.Transform);
        rig.Transform.LocalPosition = Eyes;
        var fps = rig.AddComponent<FPSCamera>();
        var cameraEntity = root.World.CreateEntity("MainCamera", rig.Transform);
        cameraEntity.Tag = Camera.MainCameraTag;
        var camera = cameraEntity.AddComponent<Camera>();
        camera.FieldOfView = 60;
        camera.Near = 0.05f;
        // Every peer builds this camera for every character, so it starts off; FPSCamera also
        // skips its search for walls while the camera is disabled.
        camera.Enabled = false;
        fps.MainCamera = camera;
        // Rays start from the rig, not the camera, so in third person they still leave from the
        // eyes rather than from behind the head.
        fps.RayPointer = rig;
        view.FPSCamera = fps;
        view.Arms = HumanoidBody.BuildArms(cameraEntity, skin);
        view.Arms.SetActive(false);
        // Needs the finished body and arms, so it comes after both.
        CharacterItemPoints.Add(root, parts, view.Arms, skin);

        // Hangs from the root, not the rig, so the first-person tilt does not turn it.
        // FPSController.Aim ignores the orbit until it is enabled.
        var free = root.World.CreateEntity("FreeCamera", root.Transform);
        var orbitCamera = free.AddComponent<Camera>();
        orbitCamera.Enabled = false;
        var orbit = free.AddComponent<OrbitCamera>();
        orbit.Enabled = false;
        view.FreeCamera = orbit;
    }

    private static void BuildDeadBody(Entity root, CharacterSkin skin)
    {
        // The same builder and skin as the living body give matching child names, which CopyPose
        // relies on to carry the pose over part by part.
        HumanoidBody.Build(root, skin, hitBoxes: false);
        // Takes the killing hit's push and the topple; without it both are skipped. The push is a
        // velocity change, so a hit direction of length 1 gives 5 m/s whatever the mass.
        var body = root.AddComponent<RigidBody>();
        body.Mass = 70;
        root.AddComponent<DeadBody>();
    }
}
