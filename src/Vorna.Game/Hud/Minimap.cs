using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Game.Core;
using Vorna.Game.Match;

namespace Vorna.Game.Hud;

/// <summary>
/// The square map of the level: the local player's marker and heading, the safe and the last danger
/// zone of a shrinking-zone match and the time to the next shrink. The level's picture is laid out with
/// the world origin at the map's anchor, world +x to the right and +z up. A sliding picture never slides
/// so far that its edge shows inside <see cref="Window"/>: near the level's edge the marker leaves the
/// anchor instead.
/// </summary>
public sealed class Minimap : Component
{
    /// <summary>True: the map slides under a marker held at the anchor; false: the marker moves over the map.</summary>
    public bool FixedPlayer;
    /// <summary>World metres the picture covers along world x and world z.</summary>
    public Vector2 WorldRealSize = new(1000, 1000);
    public Rect? MiniMap;
    public Entity? Player;
    public Rect? SafeArea;
    public Rect? DeadArea;
    public Rect? PlayerIndicator;
    public Text? TimeText;
    /// <summary>The box around <see cref="TimeText"/>: shown only where the match has a shrinking zone.</summary>
    public Entity? TimeBox;
    /// <summary>The frame the picture shows through; none means the picture may slide freely.</summary>
    public Rect? Window;
    public float MapScale = 1;

    /// <summary>The point of <paramref name="realposition"/> on a map of <paramref name="minimap"/> pixels; height is ignored.</summary>
    public Vector2 WorldPositionToMap(Vector2 minimap, Vector3 realposition) =>
        new(realposition.X * minimap.X / WorldRealSize.X, realposition.Z * minimap.Y / WorldRealSize.Y);

    public static float Resize(float minimap, float realsize) => minimap / realsize;

    /// <summary>Zooms by <paramref name="zoom"/>; below scale 1 the map returns to scale 1 at the anchor.</summary>
    public void Zoom(float zoom)
    {
        if (!MiniMap.Exists()) return;
        MapScale += zoom;
        if (MapScale < 1)
        {
            MiniMap.AnchoredPosition = Vector2.Zero;
            MapScale = 1;
        }
        MiniMap.LocalScale = new Vector2(MapScale, MapScale);
    }

    /// <summary>
    /// A clock's minutes and two-digit seconds (125 s reads "2:05"). The whole time is rounded (half to even)
    /// before it is split, so 59.6 s reads "1:00" rather than "0:60".
    /// </summary>
    public static string ZoneTimeText(float seconds) => PlayerHUDCanvas.MatchClock(MathF.Round(seconds, MidpointRounding.ToEven));

    private LevelPreset? _shownLevel;

    protected override void OnEnable() => ShowLevel();

    /// <summary>The current level's picture and size; looked at every frame, so a level that loads while the map is up still shows.</summary>
    private void ShowLevel()
    {
        if (Vorna.levelManager?.GetCurrentLevel() is not { } level || level == _shownLevel) return;
        _shownLevel = level;
        if (MiniMap.Exists() && MiniMap.GetComponent<RawImage>() is { } picture) picture.Texture = level.Minimap;
        WorldRealSize = new Vector2(level.MinimapSize, level.MinimapSize);
    }

    protected override void OnUpdate()
    {
        ShowLevel();
        if (Vorna.NetworkGameplay is not { } rules) return;
        if (TimeBox.Exists()) TimeBox.SetActive(rules is IShrinkingZone);
        if (rules is IShrinkingZone zone)
        {
            if (TimeText.Exists()) TimeText.Value = ZoneTimeText(zone.GetTimeToNextArea());
            PlaceZone(SafeArea, zone.safeArea);
            PlaceZone(DeadArea, zone.lastDeadArea);
        }
        else
        {
            if (SafeArea.Exists()) SafeArea.Entity.SetActive(false);
            if (DeadArea.Exists()) DeadArea.Entity.SetActive(false);
        }
        if (!Player.Exists() && Vorna.playerManager?.PlayingCharacter is { } character && character.Exists()) Player = character.Entity;
        if (!MiniMap.Exists() || !PlayerIndicator.Exists() || !Player.Exists()) return;
        var size = MiniMap.Size;
        var position = Player.Transform.Position;
        if (FixedPlayer)
        {
            var wanted = WorldPositionToMap(-size, position);
            if (Window.Exists())
            {
                var window = Window.Size;
                var shown = KeepCovering(wanted, size, window);
                MiniMap.AnchoredPosition = shown;
                // Off the level (a plane's far end) the marker waits at the window's edge.
                PlayerIndicator.AnchoredPosition = Vector2.Clamp(shown - wanted, -window * 0.5f, window * 0.5f);
            }
            else
            {
                MiniMap.AnchoredPosition = wanted;
                PlayerIndicator.AnchoredPosition = Vector2.Zero;
            }
        }
        else
        {
            PlayerIndicator.AnchoredPosition = WorldPositionToMap(size, position);
        }
        if (PlayerIndicator.GetComponent<RawImage>() is { } marker) marker.RotationDegrees = Heading.Of(Player.Transform);
    }

    /// <summary>The picture's offset nearest <paramref name="wanted"/> that still covers a centred window.</summary>
    public static Vector2 KeepCovering(Vector2 wanted, Vector2 picture, Vector2 window)
    {
        var room = Vector2.Max(Vector2.Zero, (picture - window) * 0.5f);
        return Vector2.Clamp(wanted, -room, room);
    }

    private void PlaceZone(Rect? marker, Entity? area)
    {
        if (!marker.Exists()) return;
        if (area.Exists() && MiniMap.Exists())
        {
            var size = MiniMap.Size;
            var scale = area.Transform.LocalScale;
            marker.AnchoredPosition = WorldPositionToMap(size, area.Transform.Position);
            marker.SizeDelta = new Vector2(size.X / WorldRealSize.X * scale.X, size.Y / WorldRealSize.Y * scale.Z);
        }
        marker.Entity.SetActive(area.Exists() && area.ActiveInHierarchy);
    }
}
