namespace Vorna.Game.Meta;

/// <summary>The state of one head avatar or character skin card, stored as its integer value.</summary>
public enum SkinState
{
    NeedBuy = 0,
    NotUse = 1,
    Use = 2,
    UnBuy = 3,
}
