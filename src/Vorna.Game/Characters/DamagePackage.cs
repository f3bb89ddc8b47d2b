using System.Numerics;

namespace Vorna.Game.Characters;

/// <summary>
/// One hit, passed by the messages "OnHit", "OnHitTest" and "DirectDamage". <see cref="ID"/> is the
/// attacker's identifier (-1 for none) and <see cref="Team"/> the attacker's team (0 for none).
/// </summary>
public record struct DamagePackage(
    Vector3 Position,
    Vector3 Direction,
    Vector3 Normal,
    byte Damage,
    int ID,
    byte Team,
    byte DamageType);
