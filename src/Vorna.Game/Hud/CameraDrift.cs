using Vorna.Engine.Core;

namespace Vorna.Game.Hud;

/// <summary>Sways a backdrop camera slowly about its starting heading, so a menu scene feels alive.</summary>
public sealed class CameraDrift : Component
{
    /// <summary>Largest swing either side, degrees.</summary>
    public float Amplitude = 6;
    /// <summary>Seconds per full swing.</summary>
    public float Period = 40;

    private System.Numerics.Quaternion _start;

    protected override void OnStart() => _start = Transform.Rotation;

    protected override void OnUpdate() =>
        Transform.Rotation = Rotations.Yaw(Amplitude * MathF.Sin(Time.Time * MathF.Tau / Period)) * _start;
}
