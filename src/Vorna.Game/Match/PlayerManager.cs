using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Physics;
using Vorna.Game.Characters;

namespace Vorna.Game.Match;

/// <summary>
/// The player registry: the local player's saving and respawn flags, spectator mode, and on the server
/// the spawn lookup and the creation of player characters.
/// </summary>
public sealed partial class PlayerManager : Component
{
    private const string LogTag = "PlayerManager";

    public bool SavePlayer = true;
    public float SaveInterval = 5;
    /// <summary>A client saves its character on the server it plays on (the server can vouch for it), not on its own device.</summary>
    public bool SaveToServer = true;
    public bool AutoRespawn;
    public float AutoRespawnDelay = 3;
    public bool AskForRespawn = true;
    public bool IsSpectre;
    /// <summary>The spectator object, when one exists.</summary>
    public Entity? Spectre;

    private (bool Save, bool AutoRespawn, bool Ask) _atStart;

    protected override void OnCreate() => _atStart = (SavePlayer, AutoRespawn, AskForRespawn);

    /// <summary>Leaves spectator mode and restores the flags this manager had when it was created.</summary>
    public void Reset()
    {
        SpectreMode(false);
        (SavePlayer, AutoRespawn, AskForRespawn) = _atStart;
    }

    public void SpectreMode(bool on)
    {
        IsSpectre = on;
        if (Spectre.Exists()) Spectre.SetActive(on);
        if (Vorna.Hud is { } hud && hud.IsPanelOpened("Lose")) hud.ClosePanelByName("Lose");
    }

    /// <summary>
    /// Player marker <paramref name="spawner"/> in scene order (an index outside the markers draws one at
    /// random; the origin when the scene has none), moved to the nearest spot around it where a character
    /// overlaps no living one, so players sharing a marker never start inside each other.
    /// </summary>
    public Vector3 FindASpawnPoint(int spawner)
    {
        var markers = World.FindAll<PlayerSpawner>();
        var marker = Vector3.Zero;
        if (markers.Count > 0)
        {
            if (spawner < 0 || spawner >= markers.Count) spawner = World.Random.Range(0, markers.Count);
            marker = markers[spawner].Transform.Position;
        }
        return SpawnSpot.Near(marker, SpawnSpot.PlayerRadius, SpawnSpot.PlayerHeight, LivingCapsules());
    }

    private List<SpawnSpot.Capsule> LivingCapsules()
    {
        var capsules = new List<SpawnSpot.Capsule>();
        foreach (var c in World.FindAll<CharacterSystem>())
        {
            if (!c.IsAlive || c.GetComponent<CharacterController>() is not { } body) continue;
            capsules.Add(new SpawnSpot.Capsule(c.Transform.Position, body.Radius, body.Height));
        }
        return capsules;
    }

    /// <summary>
    /// Server: builds the character of preset <paramref name="characterIndex"/> at spawn point
    /// <paramref name="spawner"/> and gives it the player's identity; none when the preset does not exist.
    /// The caller spawns it on the network.
    /// </summary>
    public Entity? InstantiatePlayer(int playerID, string userID, string userName, string characterKey, int characterIndex, byte team, int spawner)
    {
        if (Vorna.characterManager?.GetPreset(characterIndex) is not { CharacterTemplate: { } template }) return null;
        Log.Info(LogTag, "皮肤ID " + characterIndex);
        var character = World.Instantiate(template, FindASpawnPoint(spawner), Quaternion.Identity);
        if (character.GetComponent<CharacterSystem>() is { } c)
        {
            c.NetID = playerID;
            c.Team = team;
            c.CharacterKey = characterKey;
            c.UserName = userName;
            c.UserID = userID;
        }
        return character;
    }
}
