using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Rendering;
using Vorna.Engine.Net;
using Vorna.Game.Characters;
using Vorna.Game.Match;
using Vorna.Game.Net;

namespace Vorna.Game.Content;

/// <summary>The templates every peer registers under the same names, so spawned objects build alike.</summary>
public static class GameTemplates
{
    public const string SandboxRules = "SandboxGamePlay";
    public const string PlayerCharacter = "PlayerCapsule";
    public const string LobbyPlayer = "PlayerLobby";
    public const string GamePlayer = "PlayerConnector";

    public static void Register(TemplateCatalogue templates)
    {
        templates.Register(SandboxRules, static e =>
        {
            e.AddComponent<NetIdentity>();
            e.AddComponent<SandboxGamePlay>();
            e.AddComponent<PlayersManager>();
            e.AddComponent<ScoreManager>();
            e.AddComponent<ChatLog>();
            e.AddComponent<EnvironmentManager>();
        });
        templates.Register(LobbyPlayer, static e =>
        {
            e.AddComponent<NetIdentity>();
            e.AddComponent<PlayerLobby>();
        });
        templates.Register(GamePlayer, static e =>
        {
            e.AddComponent<NetIdentity>();
            e.AddComponent<PlayerConnector>();
        });
        templates.Register(PlayerCharacter, static e =>
        {
            e.Tag = "Player";
            e.AddComponent<NetIdentity>();
            e.AddComponent<CharacterSystem>();
            var body = e.World.CreateEntity("Body", e.Transform);
            body.Transform.LocalPosition = new Vector3(0, 0.9f, 0);
            var r = body.AddComponent<MeshRenderer>();
            r.Mesh = MeshGen.Capsule(0.35f, 1.8f);
            r.Material = new Material(new Color(70, 130, 220), "player");
        });
    }

    /// <summary>The selectable characters; index 0 is the plain capsule.</summary>
    public static CharacterPreset?[] CharacterPresets(World world) =>
    [
        new CharacterPreset { id = 0, Name = "探险者", Description = "岛上的新来者。", CharacterTemplate = world.Templates.Get(PlayerCharacter) },
    ];
}
