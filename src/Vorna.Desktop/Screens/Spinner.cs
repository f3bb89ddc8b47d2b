using Vorna.Engine.Core;

namespace Vorna.Desktop.Screens;

/// <summary>Turns its entity about the vertical axis.</summary>
internal sealed class Spinner : Component
{
    public float DegreesPerSecond { get; set; } = 30f;

    protected override void OnUpdate() =>
        Transform.Rotation = Rotations.Yaw(DegreesPerSecond * Time.DeltaTime) * Transform.Rotation;
}
