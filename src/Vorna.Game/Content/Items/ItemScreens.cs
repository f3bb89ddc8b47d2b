/*
 * Sets up scenes for looking at the items. Room, Worn and FirstAid go through Open, which
 * registers the templates, makes sure networking and physics exist and loads the scene; Build then
 * creates the level, the managers and a host. The Showcase component waits until the host's own
 * client is connected and only then places the items or character for its Kind. Icons needs none
 * of this and draws the catalogue straight to the GUI.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Interface;
using Vorna.Engine.Net;
using Vorna.Engine.Physics;
using Vorna.Engine.Rendering;
using Vorna.Game.Characters;
using Vorna.Game.Content.Levels;
using Vorna.Game.Core;
using Vorna.Game.Items;
using Vorna.Game.Match;

namespace Vorna.Game.Content.Items;

/// <summary>
/// Screens that show the items in the sandbox level, hosted on their own: a room of a house with its loot
/// on the floor, a character wearing a helmet, a vest, a backpack and a rifle, and the first-person view
/// holding a first-aid kit.
/// </summary>
public static class ItemScreens
{
    /// <summary>
    /// The three level shows register under this one name; which show it is travels in the lambda
    /// that Open passes.
    /// </summary>
    private const string Scene = "items";

    private enum Show { Room, Worn, FirstAid }

    [Screen("items-room", "A room of a house with a rifle, a helmet and a first-aid kit on the floor")]
    public static void Room(World world) => Open(world, Show.Room);

    [Screen("items-worn", "A character wearing a helmet, a vest, a backpack and a rifle, seen from the side")]
    public static void Worn(World world) => Open(world, Show.Worn);

    [Screen("items-first-aid", "The first-person view holding a first-aid kit")]
    public static void FirstAid(World world) => Open(world, Show.FirstAid);

    [Screen("item-icons", "Every item's 64 px icon with its name")]
    public static void Icons(World world)
    {
        world.Scenes.Register("item-icons", static w => w.CreateEntity("Icons").AddComponent<IconSheet>());
        world.Scenes.Load("item-icons");
    }

    /// <summary>The icons in rows of seven, each at its own size, its name below.</summary>
    private sealed class IconSheet : Component
    {
        protected override void OnGui()
        {
            Gui.DrawRect(new RectF(0, 0, Gui.ScreenSize.X, Gui.ScreenSize.Y), new Color(58, 66, 78));
            for (var i = 0; i < ItemCatalogue.All.Count; i++)
            {
                var item = ItemCatalogue.All[i].Data;
                // Seven cells of 176 × 128 to a row, with 56 free on either side of the 64 wide
                // icon. Item 9 falls in column 2 of row 1, at x = 376 and y = 152.
                var x = 24 + i % 7 * 176;
                var y = 24 + i / 7 * 128;
                if (item.ImageSprite is { } icon) Gui.DrawTexture(new RectF(x + 56, y, ItemIcons.Size, ItemIcons.Size), icon.Texture);
                Gui.Label(new RectF(x, y + 70, 176, 30), item.ItemName);
            }
        }
    }

    private static void Open(World world, Show show)
    {
        // Templates come first because Showcase later fetches its character from world.Templates
        // by name.
        GameTemplates.Register(world.Templates);
        var net = world.GetSystem<NetSystem>() ?? world.AddSystem(new NetSystem());
        PhysicsSystem.Of(world);
        // The first lambda prepares the level's meshes without the world; the second receives them
        // as a plain object, hence the cast, and builds the scene.
        world.Scenes.Register(Scene, () => LevelScenes.Prepare(LevelScenes.Sandbox), (w, prepared) => Build(w, (LevelMeshes)prepared!, net, show));
        world.Scenes.Load(Scene);
    }

    private static void Build(World world, LevelMeshes meshes, NetSystem net, Show show)
    {
        LevelBuilder.Build(world, meshes);
        // A world without a RenderSystem skips the look and still gets its level.
        if (world.GetSystem<RenderSystem>() is { } render) render.Settings = Look.Outdoor();
        var managers = world.CreateEntity("Managers");
        var game = managers.AddComponent<GameManager>();
        game.UserID = "showcase";
        game.UserName = "玩家";
        game.IsPlaying = true;
        game.IsBattleStart = true;
        // The managers are published through static members, which Character below reads for the
        // user id, so they are set before the host starts and before Showcase runs.
        Vorna.gameManager = game;
        Vorna.playerManager = managers.AddComponent<PlayerManager>();
        Vorna.itemManager = managers.AddComponent(new ItemManager { ItemsList = ItemCatalogue.Definitions() });
        // A server that is already running is kept; otherwise the host listens on an in-memory
        // transport.
        if (!net.IsServerActive) net.StartHost(MemoryTransport.Listen());
        managers.AddComponent<Showcase>().Kind = show;
    }

    /// <summary>Sets the scene up once the host's own client is connected.</summary>
    private sealed class Showcase : Component
    {
        public Show Kind;
        private bool _done;

        protected override void OnUpdate()
        {
            // Polls on each update, since an owned character needs the local connection. _done is
            // set before the work, so the setup is not repeated even if a step throws.
            if (_done || World.GetSystem<NetSystem>() is not { IsClientConnected: true } net) return;
            _done = true;
            var level = LevelScenes.Solids(LevelScenes.Sandbox).Level;
            // A house: the first building with a door whose doorway is a house's.
            var house = level.Footprints.First(f => f.Door is not null && f.DoorWidth is > 1f and < 2f);
            // The heading points out of the door, and its Y is the world's z. inward is the
            // opposite horizontal direction, along which the positions below are measured.
            var forward = DetMath.Heading(house.Yaw);
            var inward = -new Vector3(forward.X, 0, forward.Y);
            var door = house.Door!.Value;
            var floor = door.Y;
            switch (Kind)
            {
                case Show.Room:
                    OpenDoor(door);
                    var right = new Vector3(-inward.Z, 0, inward.X);
                    // Full depth of the house less 1.2, measured from the door: a HalfSize.Y of 4
                    // puts it 6.8 inside. The items lie 2 to 4 from there, back towards the door.
                    var back = door + inward * (house.HalfSize.Y * 2f - 1.2f);
                    Lay("rifle", back - inward * 2.6f + right * 0.4f, house.Yaw + 20f);
                    Lay("helmet2", back - inward * 3.3f - right * 0.9f, house.Yaw);
                    Lay("firstaid", back - inward * 2.0f - right * 0.3f, house.Yaw + 40f);
                    Lay("ammo556", back - inward * 2.9f + right * 1.2f, house.Yaw - 30f);
                    Lay("vest1", back - inward * 4.0f + right * 1.6f, house.Yaw + 10f);
                    // From 1.65 up, a view tipped 32° down meets the floor 1.65 / tan 32° ≈ 2.6
                    // ahead, level with the rifle.
                    Camera(back + new Vector3(0, 1.65f, 0) + right * 0.3f, -inward, pitch: -32f);
                    break;
                case Show.Worn:
                    var spot = door - inward * 4f;
                    // Outside, the ground need not be at the door's height, so a probe from 30
                    // above finds it.
                    var wearer = Character(net, CharacterSkin.Ranger, spot with { Y = Physics.GroundBelow(spot + Vector3.UnitY * 30f).Y }, owned: false);
                    wearer.Transform.Rotation = Rotations.Yaw(house.Yaw + 90f);
                    var inventory = wearer.GetComponent<CharacterInventory>()!;
                    foreach (var key in new[] { "rifle", "helmet2", "vest2", "backpack2", "pistol" }) inventory.AddItemByItemData(ItemCatalogue.Get(key), 1, -1, -1);
                    // The pistol's slot is found by ItemID, and First throws if the inventory did
                    // not take the pistol.
                    inventory.ToggleUseEquipped(inventory.Items.First(s => s.Item!.ItemID == ItemCatalogue.Get("pistol").ItemID));
                    // The offset turns with the character, so the camera keeps its angle to it
                    // whatever the house's yaw. It stands √(1.6² + 1.5²) ≈ 2.2 away and looks back
                    // along the offset.
                    var side = Vector3.Transform(new Vector3(1.6f, 0, 1.5f), Rotations.Yaw(house.Yaw + 90f));
                    Camera(wearer.Transform.Position + side + new Vector3(0, 1.5f, 0), -side, pitch: -8f);
                    break;
                case Show.FirstAid:
                    // No camera is made for this show, because the character belongs to the local
                    // client and supplies the first-person view. The half turn makes it face the
                    // house.
                    var me = Character(net, CharacterSkin.Ranger, (door - inward * 2.5f) with { Y = floor }, owned: true);
                    me.Transform.Rotation = Rotations.Yaw(house.Yaw + 180f);
                    var own = me.GetComponent<CharacterInventory>()!;
                    var kit = own.AddItemByItemData(ItemCatalogue.Get("firstaid"), 3, -1, -1);
                    own.ToggleUseEquipped(kit);
                    break;
            }
        }

        private void OpenDoor(Vector3 at)
        {
            // The door is matched by position; if no frame is within 0.5 of the point, nothing
            // opens.
            foreach (var d in World.FindAll<DoorFrame>())
                if (Vector3.Distance(d.Transform.Position, at) < 0.5f) d.IsOpen = true;
        }

        private void Lay(string key, Vector3 at, float yaw) =>
            ItemSpawner.SpawnItem(World, ItemCatalogue.Get(key).WorldTemplate, -1, 1, at, Rotations.Yaw(yaw));

        private void Camera(Vector3 at, Vector3 look, float pitch)
        {
            var camera = World.CreateEntity("Item Camera");
            // Qualified because in an expression the plain name Camera means this method; as a
            // type argument below it still finds the component.
            camera.Tag = Engine.Rendering.Camera.MainCameraTag;
            // Yaw is measured from +z towards +x, so a look of (1, 0, 0) gives 90. Only the
            // direction counts, so look need not have unit length.
            var yaw = MathF.Atan2(look.X, look.Z) * MathX.Rad2Deg;
            camera.Transform.SetPositionAndRotation(at, Rotations.Euler(pitch, yaw, 0f));
            World.Build(() => camera.AddComponent<Camera>().FieldOfView = 60);
        }

        private CharacterSystem Character(NetSystem net, CharacterSkin skin, Vector3 at, bool owned)
        {
            var e = World.Instantiate(World.Templates.Get(CharacterTemplates.CharacterName(skin))!, at, Quaternion.Identity);
            var c = e.GetComponent<CharacterSystem>()!;
            c.UserName = skin.Name;
            // The ids are set before the network gets the entity. Without a local connection even
            // an owned character falls through to the plain spawn.
            if (owned && net.LocalConnection is { } local)
            {
                c.UserID = Vorna.gameManager!.UserID;
                c.NetID = local.ConnectionId;
                net.AddPlayerForConnection(local, e, 1);
            }
            else
            {
                net.Spawn(e);
            }
            return c;
        }
    }
}
