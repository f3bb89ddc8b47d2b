namespace Vorna.Game.Match;

/// <summary>
/// The coins of the end-of-match screen. Base = placement (players at the start − rank) + kills, never
/// below 0; the screen shows the base and half of it as the extra share, and the grant is the whole part of
/// 1.5 × base, so the player gets what the screen shows (the half share rounded down).
/// </summary>
public readonly record struct EndMatchCoins(int RankTerm, int KillTerm)
{
    public static EndMatchCoins For(int playersAliveMax, int score, int rank) => new(playersAliveMax - rank, score);

    public int Earned => Math.Max(0, RankTerm + KillTerm);

    public float Extra => Earned / 2f;

    public int Granted => (int)Math.Floor(Earned * 1.5);
}
