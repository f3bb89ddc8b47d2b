using System.Collections;
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Net;
using Vorna.Game.Content.Levels;

namespace Vorna.Game.Items;

/// <summary>
/// Server: lays an item on every "LootPlace" marker of the level, drawn from the table of the marker's grade
/// (better loot in higher grades) by a generator seeded from <see cref="Seed"/>, so one seed always gives the
/// same loot. A gun comes empty with a little of its ammunition beside it. The pick-ups are networked
/// objects: a late joiner is sent what still lies there.
/// </summary>
public sealed class LootSpawner : Component
{
    private const string LogTag = "LootSpawner";
    private static readonly Vector3 AmmoBeside = new(0.35f, 0, 0.2f);

    /// <summary>Loot tables by marker grade; a grade past the last uses the last.</summary>
    public LootEntry[][] Grades = [];
    /// <summary>The match seed; 0 draws one when the loot is laid.</summary>
    public int Seed;
    /// <summary>Loot places a server fills per frame when the loot is laid at start; 0 fills them all in one frame.</summary>
    public int PlacesPerFrame;
    /// <summary>Pick-ups laid, guns' ammunition included.</summary>
    public int Laid { get; private set; }

    private bool _laying;

    protected override void OnStart()
    {
        if (World.GetSystem<NetSystem>() is not { IsServerActive: true }) return;
        if (PlacesPerFrame > 0) StartRoutine(Laying(PlacesPerFrame));
        else Lay();
    }

    /// <summary>Lays the loot once; later calls do nothing.</summary>
    public void Lay()
    {
        var laying = Laying(int.MaxValue);
        while (laying.MoveNext()) continue;
    }

    /// <summary>Lays the loot, waiting a frame after every <paramref name="perFrame"/> places, so a big level's loot costs no long frame.</summary>
    private IEnumerator Laying(int perFrame)
    {
        if (_laying || Laid > 0 || Grades.Length == 0) yield break;
        _laying = true;
        if (Seed == 0) Seed = World.Random.Range(1, int.MaxValue);
        var random = new WorldRandom((ulong)(uint)Seed * 0x9E3779B97F4A7C15UL + 1);
        var places = 0;
        foreach (var marker in World.FindAll<LevelMarker>())
        {
            if (marker.Kind != MarkerKind.Loot) continue;
            if (++places > perFrame)
            {
                places = 1;
                yield return Wait.NextFrame;
                if (!marker.Exists()) continue;
            }
            var table = Grades[Math.Clamp(marker.Grade, 0, Grades.Length - 1)];
            if (Draw(table, random) is not { } entry) continue;
            var at = marker.Transform.Position;
            var turn = Rotations.Yaw(random.Range(0f, 360f));
            var count = random.Range(entry.Min, entry.Max + 1);
            var gun = entry.Item.ItemFPS as FPSWeaponEquipment;
            if (ItemSpawner.SpawnItem(World, entry.Item.WorldTemplate, gun is null ? -1 : 0, count, at, turn) is not null) Laid++;
            if (gun?.ItemUsed is { } ammo)
            {
                var rounds = gun.AmmoMax + random.Range(0, gun.AmmoMax + 1);
                if (ItemSpawner.SpawnItem(World, ammo.WorldTemplate, -1, rounds, at + Vector3.Transform(AmmoBeside, turn), turn) is not null) Laid++;
            }
        }
        Log.Info(LogTag, $"{Laid} pick-ups laid from seed {Seed}.");
    }

    private static LootEntry? Draw(LootEntry[] table, WorldRandom random)
    {
        var total = 0;
        foreach (var e in table) total += Math.Max(0, e.Weight);
        if (total == 0) return null;
        var pick = random.Range(0, total);
        foreach (var e in table)
        {
            pick -= Math.Max(0, e.Weight);
            if (pick < 0) return e;
        }
        return null;
    }
}
