namespace Vorna.Game.Meta;

/// <summary>
/// The eleven stored keys of one record: each prefix followed by the record key. A character saved every few
/// seconds keeps its set and makes a new one only when its identity or the scene changes.
/// </summary>
public sealed class SaveRecordKeys
{
    private readonly string _uid = "", _scene = "", _characterKey = "", _playerName = "";

    public SaveRecordKeys(string record)
    {
        Record = record;
        Player = "PLAYER_" + record;
        Name = "NAME_" + record;
        CharacterKey = "CHARACTERKEY_" + record;
        Item = "ITEM_" + record;
        Equip = "EQUIP_" + record;
        FPSIndex = "FPSINDEX" + record;
        Position = "POS" + record;
        LevelName = "LEVELNAME" + record;
        Food = "FOOD" + record;
        Water = "WATER" + record;
        Health = "HEALTH" + record;
    }

    private SaveRecordKeys(string uid, string scene, string characterKey, string playerName)
        : this(PlayerSave.RecordKey(uid, scene, characterKey, playerName)) =>
        (_uid, _scene, _characterKey, _playerName) = (uid, scene, characterKey, playerName);

    /// <summary>The keys of the record of <paramref name="uid"/>'s character in <paramref name="scene"/>: <paramref name="had"/> when it is that record's.</summary>
    public static SaveRecordKeys For(string uid, string scene, string characterKey, string playerName, SaveRecordKeys? had) =>
        had is not null && had._uid == uid && had._scene == scene && had._characterKey == characterKey && had._playerName == playerName
            ? had
            : new SaveRecordKeys(uid, scene, characterKey, playerName);

    public string Record { get; }
    public string Player { get; }
    public string Name { get; }
    public string CharacterKey { get; }
    public string Item { get; }
    public string Equip { get; }
    public string FPSIndex { get; }
    public string Position { get; }
    public string LevelName { get; }
    public string Food { get; }
    public string Water { get; }
    public string Health { get; }
}
