using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Engine.Rendering;
using Vorna.Game.Content.Items;
using Vorna.Game.Core;
using Vorna.Game.Hud;
using Vorna.Game.Items;
using Vorna.Game.Match;
using Vorna.Game.Meta;

namespace Vorna.Game.Content.Scenes;

/// <summary>A level scene: the generated island with its markers, the registry and a view.</summary>
public static class LevelDressing
{
    /// <summary>A few milliseconds of pick-ups a frame: the island's few hundred places take a tenth of a second.</summary>
    private const int LootPlacesPerFrame = 40;

    /// <summary>
    /// Builds the level from what <see cref="LevelScenes.PrepareFor"/> gave, then the registry and a view
    /// (with the level's markers, when the scene is built over frames).
    /// </summary>
    public static void Build(World w, string scene, object? prepared)
    {
        LevelScenes.Build(w, scene, prepared);
        w.Scenes.WhenBuilt(() =>
        {
            if (w.GetSystem<RenderSystem>() is { } render) render.Settings = Look.Outdoor();
            var centre = w.FindByName("CentreOfBattle")?.Transform.Position ?? Vector3.Zero;
            Backdrop.View(w, centre + new Vector3(0, 60, -90), centre, "Level Camera").Entity.AddComponent<StandbyCamera>();
            w.CreateEntity("Vorna").AddComponent<VornaManager>();
            w.CreateEntity("Loot").AddComponent(new LootSpawner { Grades = LootTables.Grades(), PlacesPerFrame = LootPlacesPerFrame });
            w.CreateEntity("Gameing").AddComponent<Ruk_Gameing>();
            if (scene == LevelScenes.Arena) AddTeamChoice(w);
        });
    }

    private static readonly Lazy<Texture> RedTeam = new(() => TeamPicture(new Color(196, 58, 46), "team red"));
    private static readonly Lazy<Texture> BlueTeam = new(() => TeamPicture(new Color(46, 102, 196), "team blue"));

    /// <summary>The arena plays team deathmatch: the local player picks a side whenever it has no living character.</summary>
    private static void AddTeamChoice(World w)
    {
        var mod = w.CreateEntity("DeathMatch").AddComponent<DeathMatchMod>();
        if (w.Application.IsHeadless) return;
        mod.TeamA = RedTeam.Value;
        mod.TeamB = BlueTeam.Value;
    }

    /// <summary>A team's banner: its colour darkening downwards, a light frame and a shield in the middle.</summary>
    private static Texture TeamPicture(Color team, string name) => ProceduralSprites.Paint(150, 200, (x, y) =>
    {
        var (u, v) = (x / 150f, y / 200f);
        if (u < 0.04f || u > 0.96f || v < 0.03f || v > 0.97f) return new Color(240, 232, 214);
        var (dx, dy) = (MathF.Abs(u - 0.5f), v - 0.42f);
        var shield = dy > -0.16f && dy < 0.2f && dx < 0.22f - MathF.Max(0, dy) * 1.1f;
        var shade = 1f - 0.45f * v;
        return shield ? new Color(250, 246, 236) : new Color((byte)(team.R * shade), (byte)(team.G * shade), (byte)(team.B * shade));
    }, name);
}
