using Vorna.Engine.Core;

namespace Vorna.Game.Net;

/// <summary>
/// The cursor lock of the current world's window. With touch control the lock is refused: the cursor
/// stays visible and free.
/// </summary>
public static class MouseLock
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, object> TouchWorlds = new();

    /// <summary>True on touch-controlled builds of the current world.</summary>
    public static bool IsMobileControl
    {
        get => World.Current is { } w && TouchWorlds.TryGetValue(w, out _);
        set
        {
            if (World.Current is not { } w) return;
            if (value) TouchWorlds.AddOrUpdate(w, true);
            else TouchWorlds.Remove(w);
        }
    }

    public static bool MouseLocked
    {
        get => World.Current?.Input.CursorLocked ?? false;
        set
        {
            if (World.Current is not { } w) return;
            var locked = value && !IsMobileControl;
            w.Input.CursorLocked = locked;
            w.Input.CursorVisible = !locked;
        }
    }
}
