using System.Numerics;
using Vorna.Engine.Core;

namespace Vorna.Engine.Animation;

/// <summary>
/// Poses a character's body parts (entities named as in <see cref="RigBones"/> under the root) from the
/// animator's parameters: a walk cycle from "Velocity" (forwards, negative backwards) and "SideVelocity"
/// (metres per second), crouching (1) and sky-diving (2) from "BodyState", and short one-shot moves for the
/// "Shoot", "Reload" and "Jump" triggers. Offsets are added to each part's rest rotation taken when the rig
/// is made. Parts that are missing are skipped.
/// </summary>
public sealed class HumanoidRig
{
    public const string VelocityParameter = "Velocity";
    public const string SideVelocityParameter = "SideVelocity";
    public const string BodyStateParameter = "BodyState";
    public const string ShootTrigger = "Shoot";
    public const string ReloadTrigger = "Reload";
    public const string JumpTrigger = "Jump";

    private const float ShootTime = 0.15f;
    private const float ReloadTime = 1.2f;
    private const float JumpTime = 0.5f;

    private readonly Dictionary<string, (Transform Bone, Quaternion RestRotation)> _bones = new(StringComparer.Ordinal);
    private readonly Vector3 _hipsRest;
    private float _walkWeight;
    private float _crouch;
    private float _skyDive;
    private float _shoot = -1f;
    private float _reload = -1f;
    private float _jump = -1f;
    private float _fwdShare = 1f;
    private float _sideShare;
    private float _shootNow;
    private float _reloadNow;
    private float _jumpNow;

    public HumanoidRig(Transform root)
    {
        foreach (var name in RigBones.All)
        {
            var bone = FindDeep(root, name);
            if (bone is not null) _bones[name] = (bone, bone.LocalRotation);
        }
        _hipsRest = _bones.TryGetValue(RigBones.Hips, out var hips) ? hips.Bone.LocalPosition : Vector3.Zero;
    }

    /// <summary>Metres covered by one full walk cycle (two steps).</summary>
    public float StrideLength { get; set; } = 1.5f;

    /// <summary>Speed at which the walk swing is full, metres per second.</summary>
    public float FullSwingSpeed { get; set; } = 3.5f;

    /// <summary>Largest thigh swing of the walk, degrees.</summary>
    public float SwingDegrees { get; set; } = 35f;

    /// <summary>How far the hips sink when crouching, metres.</summary>
    public float CrouchDrop { get; set; } = 0.45f;

    /// <summary>Walk cycle position in radians, advancing with speed.</summary>
    public float WalkPhase { get; private set; }

    public int BoneCount => _bones.Count;

    /// <summary>
    /// Reads the "Velocity" parameter as forward metres per second (negative backwards), for games whose
    /// parameter is not the plain speed; by default the value is taken as it is.
    /// </summary>
    public Func<float, float> ForwardSpeed { get; set; } = static v => v;

    /// <summary>The posed part of that name, or none.</summary>
    public Transform? Bone(string name) => _bones.TryGetValue(name, out var b) ? b.Bone : null;

    /// <summary>
    /// Bones are written only when <see cref="Pose"/> asks, not at every evaluation: for a peer where
    /// nothing draws the body and only a query that reaches it needs its pose.
    /// </summary>
    public bool PoseOnDemand { get; set; }

    /// <summary>The bones lag behind the last evaluation (only while <see cref="PoseOnDemand"/>).</summary>
    public bool IsStale { get; private set; }

    internal void Apply(Animator animator, float dt)
    {
        Advance(animator, dt);
        IsStale = true;
        if (!PoseOnDemand) Pose();
    }

    /// <summary>Moves the walk cycle, the body-state blends and the one-shot moves on by <paramref name="dt"/>.</summary>
    private void Advance(Animator animator, float dt)
    {
        var forward = ForwardSpeed(animator.GetFloat(VelocityParameter));
        var sideways = animator.GetFloat(SideVelocityParameter);
        var state = animator.GetInteger(BodyStateParameter);
        if (animator.WasFired(ShootTrigger)) _shoot = 0f;
        if (animator.WasFired(ReloadTrigger)) _reload = 0f;
        if (animator.WasFired(JumpTrigger)) _jump = 0f;

        var speed = MathF.Sqrt(forward * forward + sideways * sideways);
        var ease = MathX.Clamp01(dt * 8f);
        _walkWeight += (MathX.Clamp01(speed / MathF.Max(0.1f, FullSwingSpeed)) - _walkWeight) * ease;
        _crouch += ((state == 1 ? 1f : 0f) - _crouch) * ease;
        _skyDive += ((state == 2 ? 1f : 0f) - _skyDive) * ease;
        var direction = forward < 0f ? -1f : 1f;
        WalkPhase = (WalkPhase + direction * 2f * MathF.PI * speed / MathF.Max(0.1f, StrideLength) * dt) % (2f * MathF.PI);
        _fwdShare = speed > 1e-3f ? MathF.Abs(forward) / speed : 1f;
        _sideShare = speed > 1e-3f ? sideways / speed : 0f;

        _shootNow = Pulse(ref _shoot, dt, ShootTime, linear: true);
        _reloadNow = Pulse(ref _reload, dt, ReloadTime, linear: false);
        _jumpNow = Pulse(ref _jump, dt, JumpTime, linear: false);
    }

    /// <summary>Writes the bones for the last evaluation; nothing when they are up to date.</summary>
    public void Pose()
    {
        if (!IsStale) return;
        IsStale = false;
        var amp = SwingDegrees * _walkWeight * (1f - _skyDive);
        var fwdShare = _fwdShare;
        var sideShare = _sideShare;
        var swing = MathF.Sin(WalkPhase);
        var kneeL = MathF.Max(0f, MathF.Sin(WalkPhase + MathF.PI / 2f));
        var kneeR = MathF.Max(0f, MathF.Sin(WalkPhase - MathF.PI / 2f));
        var shoot = _shootNow;
        var reload = _reloadNow;
        var jump = _jumpNow;

        Set(RigBones.Hips, -80f * _skyDive, 0f, 0f);
        Set(RigBones.Spine, -15f * _crouch + 3f * shoot, 0f, 0f);
        Set(RigBones.Head, -10f * reload + 60f * _skyDive, 0f, 0f);
        Set(RigBones.LeftUpperLeg, swing * amp * fwdShare + 70f * _crouch + 30f * jump, 0f, swing * amp * sideShare * 0.5f + 15f * _skyDive);
        Set(RigBones.RightUpperLeg, -swing * amp * fwdShare + 70f * _crouch + 30f * jump, 0f, -swing * amp * sideShare * 0.5f - 15f * _skyDive);
        Set(RigBones.LeftLowerLeg, -kneeL * amp * 1.2f - 110f * _crouch - 50f * jump - 30f * _skyDive, 0f, 0f);
        Set(RigBones.RightLowerLeg, -kneeR * amp * 1.2f - 110f * _crouch - 50f * jump - 30f * _skyDive, 0f, 0f);
        Set(RigBones.LeftUpperArm, -swing * amp * 0.6f * fwdShare + 40f * reload, 0f, -70f * _skyDive);
        Set(RigBones.RightUpperArm, swing * amp * 0.6f * fwdShare + 8f * shoot, 0f, 70f * _skyDive);
        Set(RigBones.LeftLowerArm, 20f * _walkWeight + 30f * reload, 0f, 0f);
        Set(RigBones.RightLowerArm, 20f * _walkWeight, 0f, 0f);

        if (_bones.TryGetValue(RigBones.Hips, out var hips))
        {
            var bob = MathF.Abs(MathF.Cos(WalkPhase)) * 0.03f * _walkWeight * (1f - _crouch);
            hips.Bone.LocalPosition = _hipsRest + new Vector3(0f, bob - CrouchDrop * _crouch, 0f);
        }
    }

    /// <summary>0 → 1 → 0 over <paramref name="length"/> seconds after a trigger (a sharp kick and decay when linear), −1 when idle.</summary>
    private static float Pulse(ref float t, float dt, float length, bool linear)
    {
        if (t < 0f) return 0f;
        t += dt;
        if (t >= length) { t = -1f; return 0f; }
        var x = t / length;
        return linear ? 1f - x : MathF.Sin(MathF.PI * x);
    }

    private void Set(string name, float pitch, float yaw, float roll)
    {
        if (!_bones.TryGetValue(name, out var b) || b.Bone.Entity.IsDestroyed) return;
        b.Bone.LocalRotation = b.RestRotation * Rotations.Euler(pitch, yaw, roll);
    }

    private static Transform? FindDeep(Transform t, string name)
    {
        if (t.Entity.Name == name) return t;
        foreach (var c in t.Children)
        {
            var found = FindDeep(c, name);
            if (found is not null) return found;
        }
        return null;
    }
}
