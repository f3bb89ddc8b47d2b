using System.Globalization;
using System.Numerics;
using System.Text;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Interface;
using Vorna.Engine.Rendering;
using Vorna.Engine.Storage;
using Vorna.Game.Characters;
using Vorna.Game.Content;
using Vorna.Game.Content.Items;
using Vorna.Game.Items;
using Vorna.Game.Meta;
using Vorna.Game.Net;

namespace Vorna.TestTool;

/// <summary>
/// Saved characters across processes: a writer killed while it saves, and a player whose character changes
/// in the sandbox, quits, and comes back (on its own machine, or on a dedicated server where a second
/// player's shot is what hurts it).
/// </summary>
internal static class SavedCharacters
{
    private const string Scene = "Map1";

    // ---- a writer killed at a random moment ----

    /// <summary>
    /// Reads the record a killed writer left and prints "found G" (every field from write G) or "found mixed",
    /// then overwrites it with G+1, G+2, ... until it is killed; without <paramref name="syncEveryCommit"/>
    /// as the dedicated server stores its players.
    /// </summary>
    public static int WriteUntilKilled(string db, bool syncEveryCommit)
    {
        using var world = new World("saver");
        world.Prefs = Prefs.Open(db, syncEveryCommit);
        using (world.Enter())
        {
            world.Scenes.Register(Scene, static _ => { });
            world.Scenes.Load(Scene);
            var save = world.CreateEntity("Save").AddComponent<PlayerSave>();
            var found = Generation(save.ReadData(PlayerSave.RecordKey("U", Scene, "K", "P")));
            Console.Out.WriteLine(found is { } g ? "found " + g.ToString(CultureInfo.InvariantCulture) : "found mixed");
            Console.Out.WriteLine("writing");
            Console.Out.Flush();
            for (var next = (found ?? 0) + 1; ; next++) save.WriteData(Record(next));
        }
    }

    /// <summary>Write <paramref name="g"/>: every field says g, the inventory in thirty entries, so a write takes a while.</summary>
    private static PlayerSaveData Record(long g)
    {
        var n = g.ToString(CultureInfo.InvariantCulture);
        var ids = new StringBuilder();
        var nums = new StringBuilder();
        for (var i = 0; i < 30; i++)
        {
            ids.Append("item").Append(i).Append(',');
            nums.Append(n).Append(',');
        }
        return new PlayerSaveData
        {
            UID = "U",
            PlayerName = "P",
            CharacterKey = "K",
            ItemData = $"{ids}|{nums}|{nums}|{nums}",
            EquipData = n + ",",
            FPSItemIndex = (int)g,
            Position = $"{n},{n},{n}",
            LevelName = "L" + n,
            Food = (byte)(g % 251),
            Water = (byte)(g % 241),
            Health = (byte)(g % 239 + 1),
        };
    }

    /// <summary>The write a stored record came from; 0 for none yet; null when its fields come from different writes.</summary>
    private static long? Generation(PlayerSaveData d)
    {
        if (d.IsBlank && d.ItemData.Length == 0) return 0;
        long g = d.FPSItemIndex;
        return Record(g) == d with { UID = "U", PlayerName = "P", CharacterKey = "K" } ? g : null;
    }

    // ---- a player in the sandbox ----

    /// <summary>
    /// Plays the sandbox as <paramref name="profile"/>: alone (a game for one on this machine) or joined to
    /// <paramref name="address"/>. "change": is given items (alone: also hurt), walks, drops a bandage, takes the
    /// rifle in hand, waits to be hurt, stands still a while, prints "final ..." with its state and quits.
    /// "check": prints "restored ..." with the state the moment its save is applied.
    /// </summary>
    public static int Play(string profile, string phase, string? address) =>
        RunGame(profile, address is null ? new PlayOptions { Name = profile } : new PlayOptions { Connect = address, Ready = true, Name = profile },
            new Player { Changing = phase == "change", Alone = address is null });

    /// <summary>The game, headless, as <paramref name="profile"/>, its menu played by <paramref name="options"/> and <paramref name="script"/> living across its scenes.</summary>
    private static int RunGame(string profile, PlayOptions options, Component script)
    {
        using var world = new World(profile);
        world.Prefs = Prefs.Open(Prefs.ProfilePath(profile));
        world.AddSystem(new RenderSystem(new NullRenderBackend()));
        world.AddSystem(new InterfaceSystem());
        using (world.Enter())
        {
            GameScreens.Game(world);
            ScriptedPlay.Attach(world, options);
            var holder = world.CreateEntity("Script");
            holder.Persistent = true;
            holder.AddComponent(script);
        }
        using var runner = new HeadlessRunner(world);
        runner.Run(60 * 180);
        return 0;
    }

    /// <summary>The own character's state as one line: items, wear, held slot, health, meters and place on the ground.</summary>
    private static string State(CharacterSystem me)
    {
        var inventory = me.GetComponent<CharacterInventory>()!;
        var living = me.GetComponent<CharacterLiving>()!;
        var p = me.Transform.Position;
        return FormattableString.Invariant($"items {inventory.GetItemDataText()} wear {inventory.GenStickerTextData()} held {inventory.HeldSlotIndex()} hp {me.HP} food {living.Hungry} water {living.Water} at {p.X:0.00} {p.Z:0.00}");
    }

    /// <summary>Seconds the changed character stands as it is before it quits: a save happens meanwhile.</summary>
    private const float Settle = 7f;

    private sealed class Player : Component
    {
        public bool Changing;
        public bool Alone;
        private bool _entered;
        private float _since = -1;
        private float _settledFrom;
        private float _quitAt;
        private int _step;
        private bool _listening;

        protected override void OnUpdate()
        {
            if (Alone && !_entered && MainMenuManager.menu is { } menu)
            {
                _entered = true;
                menu.LevelSelected(1);
                menu.StartSinglePlayer();
            }
            if (!_listening && !Changing) Listen();
            if (_step == 4)
            {
                // A second after quitting the match the disconnect has gone out; the program ends.
                if (Time.Time - _quitAt < 1f) return;
                Say("quit");
                Environment.Exit(0);
            }
            if (!Changing || Vorna.Game.Vorna.playerManager?.PlayingCharacter is not { } me || !me.Exists() || !me.IsAlive) return;
            if (me.GetComponent<CharacterInventory>() is not { IsReady: true } inventory) return;
            if (_since < 0) _since = Time.Time;
            var t = Time.Time - _since;
            var walk = me.GetComponent<FPSController>()!;
            switch (_step)
            {
                case 0 when t > 2:
                    _step++;
                    if (Alone)
                    {
                        // The host is the server: a blow as the zone deals it, and items as pick-ups give them.
                        me.ApplyDamage(37, Vector3.UnitY, -1, 0);
                        me.GiveItem(ItemCatalogue.Get("helmet2").ItemID, -1, 1);
                        me.GiveItem(ItemCatalogue.Get("rifle").ItemID, 17, 1);
                        me.GiveItem(ItemCatalogue.Get("ammo556").ItemID, -1, 60);
                        me.GiveItem(ItemCatalogue.Get("bandage").ItemID, -1, 3);
                    }
                    break;
                case 1 when t < 5:
                    walk.MoveCommand(Vector3.UnitX, false);
                    break;
                case 1:
                    _step++;
                    walk.MoveCommand(Vector3.Zero, false);
                    if (inventory.Items.FirstOrDefault(s => s.Item?.ItemID == ItemCatalogue.Get("bandage").ItemID) is { } bandages) inventory.DropItemByCollector(bandages, 1);
                    if (inventory.Items.FirstOrDefault(s => s.Item?.ItemID == ItemCatalogue.Get("rifle").ItemID) is { InUse: false } rifle) inventory.ToggleUseEquipped(rifle);
                    Say("changed " + State(me));
                    break;
                // On a server the blow comes from another player's shot; the character then stands as it is.
                case 2 when me.HP < me.HPmax:
                    _step++;
                    _settledFrom = Time.Time;
                    Say("hurt " + State(me));
                    break;
                case 3 when Time.Time - _settledFrom > Settle:
                    _step++;
                    Say("final " + State(me));
                    Vorna.Game.Vorna.gameManager?.QuitGame();
                    _quitAt = Time.Time;
                    break;
            }
        }

        /// <summary>The restore logs one line when it is applied; the state is printed in that very moment.</summary>
        private void Listen()
        {
            _listening = true;
            var world = World;
            Log.Written += e =>
            {
                if (e.World != world || e.Tag != "PlayerSave" || !e.Message.StartsWith("Restored", StringComparison.Ordinal)) return;
                if (Vorna.Game.Vorna.playerManager?.PlayingCharacter is { } mine) Say("restored " + State(mine));
            };
        }
    }

    // ---- the other player, whose shot hurts the first ----

    /// <summary>Joins <paramref name="address"/> and shoots <paramref name="victim"/> in the chest with the rifle in hand until it is hurt.</summary>
    public static int Shoot(string address, string profile, string victim) =>
        RunGame(profile, new PlayOptions { Connect = address, Ready = true, Name = profile }, new Shooter { Victim = victim });

    private sealed class Shooter : Component
    {
        public string Victim = "";
        private float _next;
        private bool _done;

        protected override void OnUpdate()
        {
            if (_done || Vorna.Game.Vorna.playerManager?.PlayingCharacter is not { } me || !me.Exists()) return;
            if (me.GetComponent<CharacterInventory>() is not { IsReady: true } inventory) return;
            if (inventory.FPSEquipment is not FPSWeaponEquipment)
            {
                if (inventory.Items.FirstOrDefault(s => s.Item?.ItemID == ItemCatalogue.Get("rifle").ItemID) is { } rifle) inventory.ToggleUseEquipped(rifle);
                return;
            }
            var target = World.FindAll<CharacterSystem>().FirstOrDefault(c => c != me && c.UserName == Victim);
            if (target is null || Time.Time < _next) return;
            if (target.HP < target.HPmax)
            {
                _done = true;
                Say("hit " + target.HP.ToString(CultureInfo.InvariantCulture));
                return;
            }
            _next = Time.Time + 1.5f;
            var eye = me.Transform.Position + new Vector3(0, CharacterTemplates.EyeHeight, 0);
            var chest = target.Transform.Position + new Vector3(0, 1.2f, 0);
            me.DoDamageByItemIndex(eye, Vector3.Normalize(chest - eye), ItemCatalogue.Index("rifle"), 0);
            Say("shot");
        }
    }

    private static void Say(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }
}
