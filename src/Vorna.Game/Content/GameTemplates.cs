/*
 * Fills a world's template catalogue with named builders, three written here and the others added
 * by the item, weapon effect, character, opponent, vehicle and match classes. GameContent.Register
 * calls it ahead of the scene registrations. Level and character presets are made from the same
 * catalogue, so registration has to come before them.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Net;
using Vorna.Engine.Rendering;
using Vorna.Game.AI;
using Vorna.Game.Characters;
using Vorna.Game.Content.Items;
using Vorna.Game.Match;
using Vorna.Game.Net;
using Vorna.Game.Vehicles;

namespace Vorna.Game.Content;

/// <summary>The templates every peer registers under the same names, so spawned objects build alike.</summary>
public static class GameTemplates
{
    public const string SandboxRules = "SandboxGamePlay";
    public const string LobbyPlayer = "PlayerLobby";
    public const string GamePlayer = "PlayerConnector";

    public static void Register(TemplateCatalogue templates)
    {
        // The sandbox and arena level presets both name these rules, so a component added here
        // reaches both levels.
        templates.Register(SandboxRules, static e =>
        {
            e.AddComponent<NetIdentity>();
            e.AddComponent<SandboxGamePlay>();
            MatchTemplates.MatchRulesParts(e);
        });
        // Being static, the lambda captures nothing: whatever it builds depends only on the entity
        // passed in.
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
        ItemTemplates.Register(templates);
        WeaponEffects.Register(templates);
        CharacterTemplates.Register(templates);
        OpponentTemplates.Register(templates);
        VehicleTemplates.Register(templates);
        MatchTemplates.Register(templates);
    }

    /// <summary>The selectable characters, one per skin.</summary>
    public static CharacterPreset?[] CharacterPresets(World world) => CharacterTemplates.Presets(world.Templates);
}
