using System.Numerics;

namespace Vorna.Game.Content.Levels;

/// <summary>A tree, bush, rock or crate standing at <paramref name="Position"/> (its foot on the ground), turned by yaw degrees, sized by scale.</summary>
public readonly record struct PropData(PropKind Kind, Vector3 Position, float Yaw, float Scale, int Variant);
