namespace Vorna.Game.Characters;

/// <summary>One kill the server decided: the victim, the cause, and the shooting character when a shot dealt it.</summary>
public readonly record struct Death(DamageManager Victim, DeathCause Cause, CharacterSystem? Shooter, int AttackerID);
