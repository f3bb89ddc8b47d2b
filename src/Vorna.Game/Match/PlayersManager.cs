using Vorna.Engine.Core;
using Vorna.Engine.Net;
using Vorna.Game.Net;

namespace Vorna.Game.Match;

/// <summary>
/// The match's player list. The server changes it and rewrites <see cref="PlayersData"/>, the one
/// replicated field (bit 0, sent at most once a second); clients rebuild their lists from that text.
/// </summary>
public sealed partial class PlayersManager : NetBehaviour
{
    private const string LogTag = "PlayersManager";
    /// <summary>Longest name or team kept; longer ones are cut so the list stays a bounded message.</summary>
    public const int MaxNameLength = 32;

    public float VersionCheckDelay = 5;
    public readonly List<string> TeamsList = new();
    public readonly List<PlayerData> PlayerList = new();

    [Replicated(0, Hook = nameof(OnDataChanged))]
    private string _playersData = "";

    public PlayersManager() => SendInterval = 1f;

    public string PlayersData { get => _playersData; private set => SetPlayersData(value); }

    protected override void OnCreate() => ClearPlayers();

    public void ClearPlayers()
    {
        PlayerList.Clear();
        TeamsList.Clear();
    }

    /// <summary>The first record with <paramref name="id"/>, or an empty record.</summary>
    public PlayerData GetPlayerData(int id)
    {
        foreach (var p in PlayerList)
            if (p.ID == id) return p;
        return new PlayerData(0, 0, "", 0, "");
    }

    /// <summary>1 + the number of listed players with more kills than player <paramref name="id"/> (equal kills share a place).</summary>
    public int PlaceByKills(int id)
    {
        var kills = GetPlayerData(id).Score;
        var place = 1;
        foreach (var player in PlayerList)
            if (player.Score > kills) place++;
        return place;
    }

    public void AddPlayer(int id) => PlayerList.Add(new PlayerData(id, 0, "", 0, ""));

    public void AddTeam(string team) => PlayerListText.AddTeam(TeamsList, team);

    /// <summary>Server: records a player's name and team as it reports them; its score starts again at 0.</summary>
    public void UpdatePlayerInfo(int id, int score, int dead, string name, string team, string gameKey, bool isconnected)
    {
        name = PeerText.Name(name, MaxNameLength);
        team = PeerText.Cut(team, MaxNameLength);
        if (IndexOf(id) < 0) AddPlayer(id);
        AddTeam(team);
        PlayerList[IndexOf(id)] = new PlayerData(id, 0, team, dead, name);
        Rewrite();
    }

    public void AddScore(int id, int score, int dead)
    {
        var i = IndexOf(id);
        if (i < 0) return;
        var p = PlayerList[i];
        PlayerList[i] = p with { Score = p.Score + score, Dead = p.Dead + dead };
        Rewrite();
    }

    public void RemovePlayer(int id)
    {
        Log.Info(LogTag, id + " Removed");
        var i = IndexOf(id);
        if (i < 0) return;
        PlayerList.RemoveAt(i);
        Rewrite();
    }

    public void Rewrite() => PlayersData = PlayerListText.Write(PlayerList, TeamsList);

    /// <summary>Change hook: clients rebuild their lists. The server's lists are the source, so it keeps them.</summary>
    public void OnDataChanged(string data)
    {
        if (IsServer) return;
        _playersData = data;
        ReadData(data);
    }

    public void ReadData(string data) => PlayerListText.Read(data, PlayerList, TeamsList);
    partial void OnReplicatedRead(bool initialState)
    {
        if (initialState) ReadData(_playersData);
    }

    private int IndexOf(int id) => PlayerList.FindIndex(p => p.ID == id);
}
