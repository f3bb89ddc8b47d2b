namespace Vorna.Game.Match;

/// <summary>One stage of the shrinking zone, filled in the level scene; the stages play in array order.</summary>
public sealed class DeadArea
{
    /// <summary>Seconds from the start of the stage until its shrink begins.</summary>
    public float Time;
    /// <summary>Seconds the shrink lasts.</summary>
    public float EscapeTime;
    /// <summary>Radius of this stage's safe circle, world units.</summary>
    public float Radius;
    /// <summary>Health taken once a second from a character outside the ring during this stage.</summary>
    public byte Damage;
    /// <summary>A supply plane flies when this stage begins.</summary>
    public bool AirDrop;
}
