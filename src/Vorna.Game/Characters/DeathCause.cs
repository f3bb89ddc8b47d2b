namespace Vorna.Game.Characters;

/// <summary>What dealt the blow that killed a thing.</summary>
public enum DeathCause
{
    /// <summary>A shot's ray (from a player or an opponent).</summary>
    Shot,
    /// <summary>The battle royale's zone, outside the closing ring.</summary>
    Zone,
    /// <summary>Anything else without a shooter: falls, crashes, explosions.</summary>
    Fall,
}
