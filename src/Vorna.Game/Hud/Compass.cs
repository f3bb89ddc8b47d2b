using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Interface;

namespace Vorna.Game.Hud;

/// <summary>
/// The heading strip: a picture whose full width is 360 degrees, slid so the heading stands under the
/// window's centre. Turning right brings the letters to the right into view, as on a real compass.
/// </summary>
public sealed class Compass : Component
{
    public Rect? CompassImage;

    protected override void OnUpdate()
    {
        if (!CompassImage.Exists() || Vorna.playerManager?.PlayingCharacter is not { } character || !character.Exists()) return;
        CompassImage.AnchoredPosition = new Vector2(Offset(Heading.Of(character.Transform), CompassImage.Size.X), CompassImage.AnchoredPosition.Y);
    }

    /// <summary>The strip's horizontal position for <paramref name="yaw"/> degrees on a strip of <paramref name="width"/>.</summary>
    public static float Offset(float yaw, float width) => -yaw * (width / 360f);
}
