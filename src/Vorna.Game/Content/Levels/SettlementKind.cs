/*
 * Kinds of settlement; TerrainPaint shows more dirt in some than others.
 */
namespace Vorna.Game.Content.Levels;

public enum SettlementKind
{
    Town,
    Harbour,
    Village,
    Farm,
    Military,
}
