namespace Vorna.Game.Characters;

/// <summary>The player-character variant whose every dead body takes the spectator camera.</summary>
public sealed class PlayerCharacter : PlayableCharacter
{
    protected override bool BodyTakesSpectator => true;
}
