/*
 * Checks the stored lock and the cursor after MouseLock is set, inside one entered world.
 */
using Vorna.Engine.Hosting;
using Vorna.Game.Net;

namespace Vorna.Game.Tests.Net;

public sealed class MouseLockTests
{
    [Theory]
    [InlineData(false, true, true, false)]
    [InlineData(false, false, false, true)]
    [InlineData(true, true, false, true)]
    public void Locking_hides_the_cursor_unless_control_is_by_touch(bool touch, bool lockIt, bool locked, bool visible)
    {
        using var h = new Harness();
        using var _ = h.World.Enter();
        // Set before the lock is asked for, because it decides the outcome: with touch on, the
        // request leaves MouseLocked false and the cursor visible.
        MouseLock.IsMobileControl = touch;
        MouseLock.MouseLocked = lockIt;
        Assert.Equal(locked, MouseLock.MouseLocked);
        Assert.Equal(visible, h.World.Input.CursorVisible);
    }
}
