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
        // Short bursts with a breath between them: a long one from a rifle killed anyone it met at once.
        brain.SprayTimeMax = BurstMax;
        brain.AttackDelay = BurstPause;
        brain.DistanceAttack = Reach;
        // Roaming less and lower: thirty opponents crossing the island upright met and killed each other
        // within five minutes.
        brain.HoldChance = 0.7f;
        brain.Sneak = true;
        root.AddComponent<AIWeapon>();
        var starter = root.AddComponent<AIItemStarter>();
        starter.TimeWait = FirstArms;
        // A sidearm or a shotgun first, as found on landing; the rifle comes late and the armour between.
        starter.ItemSets =
        [
            Set(60, "pistol", "shotgun"),
            Set(60, "vest1", "helmet1"),
            Set(90, "smg", "rifle"),
            Set(60, "vest2", "helmet2"),
            Set(60, "firstaid", "bandage", "medkit"),
        ];
    }

    /// <summary>Longest burst, seconds.</summary>
    public const float BurstMax = 3f;

    /// <summary>Pause after a burst, seconds.</summary>
    public const float BurstPause = 1.5f;

    /// <summary>Farthest an opponent takes on a target, metres, whatever its gun reaches.</summary>
    public const float Reach = 30f;

    /// <summary>Longest wait for the first gun, seconds (it comes after half to all of it).</summary>
    public const float FirstArms = 120f;

    private static ItemSet Set(float next, params string[] keys) => new()
    {
        Items = keys.Select(static k => (ItemData?)ItemCatalogue.Get(k)).ToArray(),
        NextTime = next,
    };
}
