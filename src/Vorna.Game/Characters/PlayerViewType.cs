namespace Vorna.Game.Characters;

/// <summary>How the camera rig shows the local player's character.</summary>
public enum PlayerViewType
{
    FirstVeiw = 0,
    ThirdView = 1,
    FreeView = 2,
    None = 3,
}
