using Vorna.Engine.Core;

namespace Vorna.Game.Items;

/// <summary>A tracer: flies forward at <see cref="Speed"/> and is removed after <see cref="lifeTime"/>.</summary>
public sealed class ProjectileMove : Component
{
    /// <summary>Metres per second.</summary>
    public float Speed = 100;
    /// <summary>Seconds before removal.</summary>
    public float lifeTime = 1;

    protected override void OnStart() => World.Destroy(Entity, lifeTime);

    protected override void OnUpdate() => Transform.Position += Transform.Forward * (Speed * Time.DeltaTime);
}
