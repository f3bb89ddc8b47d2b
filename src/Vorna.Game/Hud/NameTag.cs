using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Engine.Physics;
using Vorna.Engine.Rendering;
using Vorna.Game.Characters;
using Vorna.Game.Core;
using Vorna.Game.Vehicles;

namespace Vorna.Game.Hud;

/// <summary>
/// The name above another player's head: drawn at a fixed size (readable at 30 m), hidden for the local
/// player, for the dead, for those inside the transport plane, behind walls and beyond <see cref="Range"/>.
/// </summary>
public sealed class NameTag : Component
{
    public const float Range = 80;
    /// <summary>Height of the tag above the character's feet.</summary>
    public const float Height = 2.1f;
    /// <summary>Height of the point that must be in sight: the head, so a waist-high wall still shows the tag.</summary>
    public const float SightHeight = 1.6f;
    private const float FontSize = 20;

    private static readonly GuiStyle Style = new() { FontSize = FontSize, Bold = true, Alignment = TextAlignment.MiddleCenter, RichText = false };
    private static readonly GuiStyle Shadow = new(Style) { Normal = new GuiStyleState { TextColor = new Color(0, 0, 0, 200) } };

    /// <summary>Where the tag is drawn this frame, in window pixels; null when it is hidden.</summary>
    public Vector2? ShownAt { get; private set; }

    public CharacterSystem? Character;

    protected override void OnStart() => Character ??= GetComponent<CharacterSystem>();

    protected override void OnLateUpdate()
    {
        // The plane's hold has no walls a sight line stops at, and a full load would pile every passenger's
        // name on its belly.
        ShownAt = Character.Exists() && !Character.IsLocalPlayer && Character.IsAlive && Entity.Root.GetComponent<Airplane>() is null
            && Camera.Main(World) is { } camera
            ? Place(camera, Transform.Position)
            : null;
    }

    /// <summary>The tag's window point for a character standing at <paramref name="feet"/>, or null when out of range, behind the camera or out of sight.</summary>
    public static Vector2? Place(Camera camera, Vector3 feet)
    {
        var eye = camera.Transform.Position;
        var sight = feet + Vector3.UnitY * SightHeight;
        if (Vector3.Distance(eye, sight) > Range) return null;
        var screen = camera.WorldToScreenPoint(feet + Vector3.UnitY * Height);
        if (screen.Z <= 0) return null;
        var solid = LayerMask.All & ~(1 << CharacterTemplates.CharacterLayer) & ~(1 << CharacterTemplates.HitBoxLayer);
        if (Physics.Linecast(eye, sight, out _, solid)) return null;
        return new Vector2(screen.X, screen.Y);
    }

    protected override void OnGui()
    {
        if (ShownAt is not { } at || !Character.Exists()) return;
        var name = GameManager.ShownName(Character.UserName);
        var box = new RectF(at.X - 150, at.Y - 15, 300, 30);
        Gui.Label(box with { X = box.X + 1.5f, Y = box.Y + 1.5f }, name, Shadow);
        Gui.Label(box, name, Style);
    }
}
