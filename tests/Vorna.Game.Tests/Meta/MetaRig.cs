/*
 * Builds the world that most of these tests run in. The constructor makes a Harness, puts in the
 * given Prefs and the fixed clock, enters the world, and creates PlayerSave and RukHeadManager,
 * which it publishes through Vorna for the static game code. Dispose leaves the world before
 * tearing it down.
 */
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Rendering;
using Vorna.Engine.Storage;
using Vorna.Game.Characters;
using Vorna.Game.Meta;

namespace Vorna.Game.Tests.Meta;

/// <summary>A world with the player save, a head catalogue and a fixed clock, entered for the test's length.</summary>
public sealed class MetaRig : IDisposable
{
    private readonly World.Scope _scope;

    public MetaRig(Prefs? prefs = null, params int[] headPrices)
    {
        H = new Harness();
        // Store and clock are in place before the managers are created, so these never see the
        // harness's defaults.
        if (prefs is not null) H.World.Prefs = prefs;
        H.World.Application.Clock = Clock;
        _scope = H.World.Enter();
        var managers = H.World.CreateEntity("Managers");
        Save = managers.AddComponent<PlayerSave>();
        Heads = managers.AddComponent(new RukHeadManager
        {
            headPresets = headPrices.Select((price, id) => new HeadPreset { id = id, price = price, Icon = new Texture(2, 2, name: "head" + id), Description = "头像" + id }).ToArray(),
        });
        Vorna.playerSave = Save;
        Vorna.headManager = Heads;
    }

    public Harness H { get; }
    /// <summary>
    /// Property initialisers run before the constructor body, so the clock already exists when the
    /// constructor hands it over.
    /// </summary>
    public FixedClock Clock { get; } = FixedClock.On(2026, 12, 14);
    public PlayerSave Save { get; }
    public RukHeadManager Heads { get; }
    public Prefs Prefs => H.World.Prefs;

    public void Dispose()
    {
        _scope.Dispose();
        H.Dispose();
    }
}
