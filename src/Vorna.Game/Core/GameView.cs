namespace Vorna.Game.Core;

/// <summary>Camera view of the local player.</summary>
public enum GameView
{
    FPS = 0,
    TPS = 1,
    Both = 2,
}
