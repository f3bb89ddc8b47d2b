using Vorna.Engine.Core;
using Vorna.Game.Characters;
using Vorna.Game.Hud;

namespace Vorna.Game.Match;

public sealed partial class PlayerManager
{
    private const string LosePanel = "Lose";

    private float _lastSeenAlive;
    private float _nextSave;

    /// <summary>The local player's own character in this match, once found.</summary>
    public CharacterSystem? PlayingCharacter { get; set; }

    /// <summary>
    /// The local respawn loop: finds the own character (and restores its saved progress), switches the
    /// spectator camera with its life, saves it while it lives, and when it is dead either respawns it after
    /// <see cref="AutoRespawnDelay"/> or opens "Lose".
    /// </summary>
    protected override void OnUpdate()
    {
        if (Vorna.gameManager is not { IsPlaying: true } || IsDedicatedServer) return;
        if (!PlayingCharacter.Exists())
        {
            PlayingCharacter = FindOwnCharacter();
            if (PlayingCharacter is null) return;
            SpectreMode(false);
            _lastSeenAlive = Time.TimeSinceLevelLoad;
            _nextSave = Time.TimeSinceLevelLoad + SaveInterval;
            if (SavePlayer) PlayingCharacter.LoadCharacterData(SaveToServer);
        }
        var character = PlayingCharacter;
        var spectator = SpectreCamera.Find(World);
        if (character.IsAlive)
        {
            _lastSeenAlive = Time.TimeSinceLevelLoad;
            if (Vorna.Hud is { } hud && hud.IsPanelOpened(LosePanel)) hud.ClosePanelByName(LosePanel);
            spectator.On = false;
            spectator.LookAt = character.Transform.Position;
            character.spectreThis = true;
            SaveNow(character);
            return;
        }
        spectator.On = true;
        if (AutoRespawn)
        {
            if (Time.TimeSinceLevelLoad - _lastSeenAlive < AutoRespawnDelay) return;
            Respawn(-1);
            // One request per delay: the answer takes a round trip.
            _lastSeenAlive = Time.TimeSinceLevelLoad;
            Vorna.Hud?.ClosePanelByName(LosePanel);
            Log.Info(LogTag, "Chaacter respawned (" + Time.TimeSinceLevelLoad + ")");
        }
        else if (Vorna.Hud is { } hud && !hud.IsPanelOpened(LosePanel) && !IsSpectre)
        {
            hud.OpenPanelByName(LosePanel);
        }
    }

    /// <summary>Every <see cref="SaveInterval"/> seconds of life the character's progress is stored.</summary>
    private void SaveNow(CharacterSystem character)
    {
        if (!SavePlayer || Vorna.playerSave is null || Time.TimeSinceLevelLoad < _nextSave) return;
        _nextSave = Time.TimeSinceLevelLoad + SaveInterval;
        character.SaveCharacterData(SaveToServer);
    }

    private static bool IsDedicatedServer => Vorna.gameNetwork?.IsDedicatedServer ?? false;

    private CharacterSystem? FindOwnCharacter()
    {
        if (Vorna.gameManager is not { } game || game.UserID.Length == 0) return null;
        foreach (var c in World.FindAll<CharacterSystem>(includeInactive: true))
            if (c.NetID != -1 && c.UserID == game.UserID) return c;
        return null;
    }

    /// <summary>Brings the own dead character back at spawn point <paramref name="spawner"/> (-1: a random one).</summary>
    public void Respawn(int spawner)
    {
        if (PlayingCharacter.Exists() && !PlayingCharacter.IsAlive) PlayingCharacter.ReSpawn(spawner);
    }

    /// <summary>As <see cref="Respawn(int)"/>, joining <paramref name="team"/>.</summary>
    public void Respawn(byte team, int spawner)
    {
        if (PlayingCharacter.Exists() && !PlayingCharacter.IsAlive) PlayingCharacter.ReSpawn(team, spawner);
    }
}
