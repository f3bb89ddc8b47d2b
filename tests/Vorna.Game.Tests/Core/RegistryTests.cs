/*
 * Tests the Vorna registry that VornaManager fills with the managers of its world. Static reads
 * such as Vorna.gameManager answer for the world currently entered, so the tests wrap them in
 * World.Enter, while Vorna.Of names a world directly. The tests cover refilling after a scene
 * load, separation between worlds, a destroyed manager and the copied plain values.
 */
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Game.Core;
using Vorna.Game.Net;

namespace Vorna.Game.Tests.Core;

public sealed class RegistryTests
{
    [Fact]
    public void A_later_manager_overwrites_every_slot_including_with_none()
    {
        using var h = new Harness();
        var w = h.World;
        w.Scenes.Register("mainmenu", world =>
        {
            var managers = world.CreateEntity("Managers");
            managers.AddComponent<GameManager>();
            world.CreateEntity("Menu").AddComponent<MainMenuManager>();
            world.CreateEntity("Vorna").AddComponent<VornaManager>();
        });
        // This scene has no managers of its own, so whatever the registry holds after the load is
        // either carried over or stale.
        w.Scenes.Register("level", world => world.CreateEntity("Vorna").AddComponent<VornaManager>());

        w.Scenes.Load("mainmenu");
        h.Step();
        using (w.Enter())
        {
            Assert.NotNull(Vorna.gameManager);
            Assert.NotNull(Vorna.mainMenuManager);
            Assert.Null(Vorna.gameNetwork);
        }

        w.Scenes.Load("level");
        h.Step();
        using (w.Enter())
        {
            // The game manager persists across the load, the menu does not.
            Assert.NotNull(Vorna.gameManager);
            // The new VornaManager finds no menu and has to write that absence over the old entry;
            // filling only the slots it has a value for would leave the previous scene's menu
            // behind.
            Assert.Null(Vorna.mainMenuManager);
        }
    }

    [Fact]
    public void Each_world_has_its_own_registry()
    {
        using var host = new Harness("host");
        using var client = new Harness("client");
        // Builds the same pair of entities in the given world and returns its game manager, so the
        // two worlds differ only in their instances.
        GameManager Make(World w)
        {
            GameManager? gm = null;
            w.Build(() =>
            {
                gm = w.CreateEntity("Managers").AddComponent<GameManager>();
                w.CreateEntity("Vorna").AddComponent<VornaManager>();
            });
            return gm!;
        }

        var a = Make(host.World);
        var b = Make(client.World);

        using (host.World.Enter()) Assert.Same(a, Vorna.gameManager);
        using (client.World.Enter()) Assert.Same(b, Vorna.gameManager);
        // The host's registry is reached without entering its world, even though the client's was
        // built and read later.
        Assert.Same(a, Vorna.Of(host.World).gameManager);
    }

    [Fact]
    public void A_destroyed_manager_reads_as_none()
    {
        using var h = new Harness();
        var w = h.World;
        GameManager? gm = null;
        w.Build(() =>
        {
            gm = w.CreateEntity("Managers").AddComponent<GameManager>();
            w.CreateEntity("Vorna").AddComponent<VornaManager>();
        });
        // No frame is stepped before the read, so the slot must read as null as soon as Destroy
        // returns, although the local variable still refers to the object.
        w.Destroy(gm!.Entity);
        using (w.Enter()) Assert.Null(Vorna.gameManager);
    }

    [Fact]
    public void Version_and_mobile_flag_are_copied()
    {
        using var h = new Harness();
        var w = h.World;
        // The version is set before the VornaManager is built, because the registry takes a copy
        // of it. Build alone is enough here, with no frame stepped.
        w.Application.Version = "1.2.3";
        w.Build(() => w.CreateEntity("Vorna").AddComponent(new VornaManager { IsMobile = true }));
        using (w.Enter())
        {
            Assert.Equal("1.2.3", Vorna.GameKeyVersion);
            Assert.True(Vorna.IsMobile);
        }
    }
}
