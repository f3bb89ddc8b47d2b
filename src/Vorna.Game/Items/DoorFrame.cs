using Vorna.Engine.Core;
using Vorna.Engine.Net;
using Vorna.Engine.Physics;

namespace Vorna.Game.Items;

/// <summary>
/// A networked door: the server switches it between open and closed when asked with its key, at most once
/// per <see cref="Cooldown"/> seconds; every peer swings its leaf (<see cref="Leaf"/>) to the replicated
/// state. Replicated: <see cref="IsOpen"/> (bit 0).
/// </summary>
[ReplicatedMask(ReplicatedMaskScope.OwnFields)]
public sealed partial class DoorFrame : NetBehaviour
{
    /// <summary>Seconds after a switch before the next one counts.</summary>
    public float Cooldown = 0.5f;
    /// <summary>The key a switch must give; the door's own switch gives this one.</summary>
    public string DoorKey = "";
    /// <summary>Degrees the leaf turns about its hinge when open.</summary>
    public float OpenAngle = 100f;
    /// <summary>Degrees a second the leaf swings.</summary>
    public float SwingSpeed = 300f;
    /// <summary>The moving part, pivoting at its hinge.</summary>
    public Entity? Leaf;
    /// <summary>The leaf's solid box: it blocks the doorway only while the door is shut.</summary>
    public Collider? Blocker;

    [Replicated(0)]
    private bool _isOpen;

    private float _switchedAt = float.NegativeInfinity;
    private float _angle;

    public bool IsOpen { get => _isOpen; set => SetIsOpen(value); }

    /// <summary>Server: switches the door when the key matches and the cooldown has passed; true when it switched.</summary>
    public bool AccessDoor(string key)
    {
        if (!IsServer || key != DoorKey || Time.Time - _switchedAt < Cooldown) return false;
        _switchedAt = Time.Time;
        IsOpen = !IsOpen;
        return true;
    }

    protected override void OnUpdate()
    {
        if (Blocker.Exists()) Blocker.Enabled = !_isOpen;
        if (!Leaf.Exists()) return;
        var target = _isOpen ? OpenAngle : 0f;
        if (_angle == target) return;
        var step = SwingSpeed * Time.DeltaTime;
        _angle = MathF.Abs(target - _angle) <= step ? target : _angle + MathF.Sign(target - _angle) * step;
        Leaf.Transform.LocalRotation = Rotations.Yaw(_angle);
    }
}
