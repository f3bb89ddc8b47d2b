using System.Diagnostics.CodeAnalysis;

namespace Vorna.Engine.Physics;

/// <summary>Which sides of a <see cref="CharacterController"/> touched something during a move.</summary>
[Flags]
[SuppressMessage("Naming", "CA1711", Justification = "The documented name the game reads.")]
public enum CollisionFlags
{
    None = 0,
    Sides = 1,
    Above = 2,
    Below = 4,
}
