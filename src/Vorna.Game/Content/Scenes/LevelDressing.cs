using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Rendering;
using Vorna.Game.Content.Items;
using Vorna.Game.Core;
using Vorna.Game.Items;
using Vorna.Game.Meta;

namespace Vorna.Game.Content.Scenes;

/// <summary>A level scene: the generated island with its markers, the registry and a view.</summary>
public static class LevelDressing
{
    /// <summary>Builds the level from what <see cref="LevelScenes.PrepareFor"/> gave, then the registry and a view.</summary>
    public static void Build(World w, string scene, object? prepared)
    {
        LevelScenes.Build(w, scene, prepared);
        if (w.GetSystem<RenderSystem>() is { } render) render.Settings = Look.Outdoor();
        var centre = w.FindByName("CentreOfBattle")?.Transform.Position ?? Vector3.Zero;
        Backdrop.View(w, centre + new Vector3(0, 60, -90), centre, "Level Camera");
        w.CreateEntity("Vorna").AddComponent<VornaManager>();
        w.CreateEntity("Loot").AddComponent(new LootSpawner { Grades = LootTables.Grades() });
        w.CreateEntity("Gameing").AddComponent<Ruk_Gameing>();
    }
}
