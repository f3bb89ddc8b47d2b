namespace Vorna.Game.Meta;

/// <summary>Base key names of the player data store.</summary>
public static class DataSaveName
{
    public const string GoldName = "Gold";
    public const string PlayName = "PlayName";
    public const string Skin = "Skin";
    public const string Head = "Head";
    public const string NowUse = "NowUse";
}
