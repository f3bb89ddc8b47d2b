namespace Vorna.Game.Content.Levels;

public enum PropKind
{
    Conifer,
    Broadleaf,
    Bush,
    Rock,
    /// <summary>A wooden crate: cover in compounds and the arena.</summary>
    Crate,
}
