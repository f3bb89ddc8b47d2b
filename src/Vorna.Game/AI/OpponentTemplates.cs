using Vorna.Engine.Core;
using Vorna.Engine.Navigation;
using Vorna.Engine.Rendering;
using Vorna.Game.Characters;
using Vorna.Game.Content.Items;
using Vorna.Game.Items;
using Vorna.Game.Match;

namespace Vorna.Game.AI;

/// <summary>
/// The computer-controlled opponents, one template per skin: a player character with a shooter brain and
/// its legs (a navigation agent), armed over time by an item starter (a gun first, then armour, then
/// healing) whose weapon is endless and silent.
/// </summary>
public static class OpponentTemplates
{
    public static string Name(CharacterSkin skin) => "Opponent" + skin.Name;

    /// <summary>Every opponent template, in skin order.</summary>
    public static Template?[] All(TemplateCatalogue catalogue) => CharacterSkin.All.Select(s => catalogue.Get(Name(s))).Where(static t => t is not null).ToArray();

    public static void Register(TemplateCatalogue catalogue)
    {
        foreach (var skin in CharacterSkin.All)
        {
            var body = catalogue.Get(CharacterTemplates.DeadBodyName(skin))!;
            catalogue.Register(Name(skin), e => Build(e, skin, body));
        }
    }

    private static void Build(Entity root, CharacterSkin skin, Template deadBody)
    {
        CharacterTemplates.BuildCharacter(root, skin, deadBody);
        // The held gun lives under the first-person arms: they stay on (and unseen) so the server can fire it.
        var view = root.GetComponent<PlayerView>()!;
        if (view.Arms is { } arms)
        {
            foreach (var r in arms.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.Enabled = false;
            arms.SetActive(true);
            view.Arms = null;
        }
        root.AddComponent<NavAgent>();
        var brain = root.AddComponent<AICharacterShooterNav>();
        brain.Pointer = view.FPSCamera?.RayPointer?.Transform;
        root.AddComponent<AIWeapon>();
        root.AddComponent<AIItemStarter>().ItemSets =
        [
            Set(60, "rifle", "smg", "shotgun", "pistol"),
            Set(60, "vest1", "helmet1", "vest2", "helmet2"),
            Set(60, "firstaid", "bandage", "medkit"),
        ];
    }

    private static ItemSet Set(float next, params string[] keys) => new()
    {
        Items = keys.Select(static k => (ItemData?)ItemCatalogue.Get(k)).ToArray(),
        NextTime = next,
    };
}
