using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Interface;
using Vorna.Engine.Rendering;
using Vorna.Engine.Storage;
using Vorna.Game.Characters;
using Vorna.Game.Content;
using Vorna.Game.Content.Items;
using Vorna.Game.Items;
using Vorna.Game.Net;

namespace Vorna.TestTool;

/// <summary>
/// A client that joins a match like any other and then cheats with its shots: from 50 m away, ten in one
/// frame, with a gun it does not hold, and last with a direction that is no number. Prints "forged" when done.
/// </summary>
internal static class ForgedShots
{
    public static int Run(string address, string profile)
    {
        using var world = new World("forger");
        world.Prefs = Prefs.Open(Prefs.ProfilePath(profile));
        world.AddSystem(new RenderSystem(new NullRenderBackend()));
        world.AddSystem(new InterfaceSystem());
        using (world.Enter())
        {
            GameScreens.Game(world);
            ScriptedPlay.Attach(world, new PlayOptions { Connect = address, Ready = true, Name = "mallory" });
            var forger = world.CreateEntity("Forger");
            forger.Persistent = true;
            forger.AddComponent<Forger>();
        }
        using var runner = new HeadlessRunner(world);
        runner.Run(60 * 120);
        return 0;
    }

    private sealed class Forger : Component
    {
        private float _since = -1;
        private int _step;

        protected override void OnUpdate()
        {
            if (Vorna.Game.Vorna.playerManager?.PlayingCharacter is not { } me || !me.Exists()) return;
            if (me.GetComponent<CharacterInventory>()?.FPSEquipment is not FPSWeaponEquipment) return;
            if (_since < 0) _since = Time.Time;
            if (Time.Time - _since < 2f + _step * 1.5f) return;
            var eye = me.Transform.Position + new Vector3(0, CharacterTemplates.EyeHeight, 0);
            var rifle = ItemCatalogue.Index("rifle");
            switch (_step++)
            {
                case 0:
                    me.DoDamageByItemIndex(eye + new Vector3(50, 0, 0), -Vector3.UnitX, rifle, 0);
                    Console.Out.WriteLine("forged far");
                    break;
                case 1:
                    // Up into the sky: the one fair shot of the ten hits nobody.
                    for (var i = 0; i < 10; i++) me.DoDamageByItemIndex(eye, Vector3.UnitY, rifle, 0);
                    Console.Out.WriteLine("forged fast");
                    break;
                case 2:
                    me.DoDamageByItemIndex(eye, Vector3.UnitY, ItemCatalogue.Index("sniper"), 0);
                    Console.Out.WriteLine("forged gun");
                    break;
                case 3:
                    me.DoDamageByItemIndex(eye, new Vector3(float.NaN, 0, 1), rifle, 0);
                    Console.Out.WriteLine("forged");
                    break;
            }
            Console.Out.Flush();
        }
    }
}
