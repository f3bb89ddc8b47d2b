namespace Vorna.Game.Characters;

/// <summary>The player character the HUD, food items and the character creator look for.</summary>
public sealed class HumanCharacter : PlayableCharacter
{
    /// <summary>The local player's own dead body takes the spectator camera.</summary>
    public bool SpectreOnDead = true;

    protected override bool BodyTakesSpectator => SpectreOnDead && IsMine;
}
