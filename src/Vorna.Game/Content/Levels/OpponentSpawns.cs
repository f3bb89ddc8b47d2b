using Vorna.Engine.Core;
using Vorna.Engine.Net;
using Vorna.Game.AI;
using Vorna.Game.Core;
using Vorna.Game.Match;

namespace Vorna.Game.Content.Levels;

/// <summary>
/// Makes a level's enemy-spawner marker the opponents' spawner, with the level's sub-spawn squares as its
/// places. The sandbox fills itself with opponents over time; on the battle-royale island the match asks
/// the spawner for them at take-off.
/// </summary>
public static class OpponentSpawns
{
    /// <summary>Most opponents the sandbox keeps alive at once; fewer when the match asks for fewer bots.</summary>
    public const int SandboxOpponents = 10;

    public static void Dress(World world, Entity markers, LevelData level)
    {
        var spawnerMarker = markers.Transform.Children.Select(static c => c.Entity).FirstOrDefault(static e => e.GetComponent<LevelMarker>()?.Kind == MarkerKind.EnemySpawner);
        if (spawnerMarker is null) return;
        spawnerMarker.AddComponent<NetIdentity>();
        var spawner = spawnerMarker.AddComponent<EnemySpawner>();
        spawner.ObjectSpawn = OpponentTemplates.All(world.Templates);
        spawner.SubSpawner = markers.Transform.Children.Select(static c => c.Entity).Where(static e => e.GetComponent<SubSpawner>() is not null).ToArray<Entity?>();
        if (level.Name != LevelScenes.SandboxLevel.Name) return;
        spawner.AutoSpawn = true;
        spawner.PlayerEnter = false;
        spawner.MaxObject = Math.Min(SandboxOpponents, Vorna.Of(world).gameManager?.BotNumber ?? SandboxOpponents);
    }
}
