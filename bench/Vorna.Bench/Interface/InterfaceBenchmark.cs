/*
 * Builds one synthetic screen of slots and times the interface on it, stage by stage and then as a
 * whole frame. Run attaches the render system and the interface system, lets Build create the
 * elements and steps twice before reading any figure. The stages call the interface directly,
 * while the last measurement goes through the harness and its input, so it covers a full world
 * step.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Interface;
using Vorna.Engine.Rendering;

namespace Vorna.Bench.Interface;

/// <summary>
/// The retained interface's cost for an inventory-like screen of 500 elements (125 slots of a button
/// with its background, an atlas icon, a count and a name): layout, hit testing and draw submission,
/// each as a fraction of a 16.7 ms frame. The null back end takes the draws, so this is the engine's
/// share without the GPU.
/// </summary>
internal sealed class InterfaceBenchmark : IBenchmark
{
    private const int Slots = 125;

    public string Name => "interface";

    public void Run(Report report)
    {
        using var h = new Harness("bench-ui");
        var backend = new NullRenderBackend(1920, 1080);
        h.World.AddSystem(new RenderSystem(backend));
        var ui = h.World.AddSystem(new InterfaceSystem());
        var elements = Build(h.World);
        h.Step(2);
        report.Note($"{elements} elements, {ui.DrawnElementCount} graphics drawn at 1920 x 1080");

        report.Cost("layout of the whole screen", Measure.PerCall(ui.Layout, callsPerRound: 500), aim: 0.02);

        // A fixed seed keeps the 256 points equal from run to run. The hit test and the moving
        // pointer share them, each wrapping its own counter with & 255.
        var rng = new Random(7);
        var points = Enumerable.Range(0, 256).Select(_ => new Vector2(rng.Next(1920), rng.Next(1080))).ToArray();
        var next = 0;
        report.Cost("one hit test (topmost element at a point)", Measure.PerCall(() => ui.Raycast(points[next++ & 255]), callsPerRound: 20_000), aim: 0.002);

        report.Cost("draw submission (faces, layout, draw calls)", Measure.PerCall(ui.RenderInterface, callsPerRound: 500), aim: 0.05);

        // A whole frame of the interface with the pointer sweeping over the slots.
        var frame = 0;
        // The pointer jumps to a new point before each step, so the element under it can change
        // from frame to frame, which a resting pointer would not show.
        report.Cost("interface frame with a moving pointer (input step and drawing)", Measure.PerCall(() =>
        {
            h.Input.MousePosition = points[frame++ & 255];
            h.Step();
        }, callsPerRound: 300), aim: 0.1);
    }

    /// <summary>
    /// Returns the number of elements in the slots; the canvas and the content rectangle are not
    /// counted.
    /// </summary>
    private static int Build(World world)
    {
        var count = 0;
        var atlas = new SpriteAtlas("bench-icons", 512);
        // Sixteen icons in one atlas, told apart by their red channel; i * 15 reaches 225 at most
        // and so fits a byte.
        var icons = Enumerable.Range(0, 16)
            .Select(i => atlas.Add("icon" + i, ProceduralSprites.Circle(48, 3, Color.White, new Color((byte)(i * 15), 120, 200)).Texture))
            .ToArray();
        var panel = ProceduralSprites.RoundedRect(8);
        world.Build(() =>
        {
            var canvas = world.CreateEntity("Inventory").AddComponent<Canvas>();
            var content = world.CreateEntity("Content", canvas.Transform).AddComponent<Rect>();
            content.SizeDelta = new Vector2(1500, 1000);
            for (var i = 0; i < Slots; i++)
            {
                var slot = world.CreateEntity("Slot" + i, content.Transform).AddComponent<Rect>();
                slot.SetAnchors(new Vector2(0, 1), new Vector2(0, 1));
                slot.Pivot = new Vector2(0, 1);
                slot.SizeDelta = new Vector2(140, 70);
                // Ten columns at a pitch of 143 by 73, measured from the content's top left
                // corner, with y negative downwards. Slot 124 is column 4, row 12, at (575, -879);
                // its lower edge at -949 still lies within the content's height of 1000.
                slot.AnchoredPosition = new Vector2(3 + 143 * (i % 10), -(3 + 73 * (i / 10)));
                var bg = slot.Entity.AddComponent<Image>();
                bg.Sprite = panel;
                bg.Kind = ImageKind.Sliced;
                slot.Entity.AddComponent<Button>();

                var icon = world.CreateEntity("Icon", slot.Transform).AddComponent<Rect>();
                icon.SizeDelta = new Vector2(56, 56);
                icon.AnchoredPosition = new Vector2(-38, 0);
                icon.Entity.AddComponent<Image>().Sprite = icons[i % icons.Length];

                // Two for the slot and its icon and one from each Label make 4 a slot, so 125
                // slots give the 500 elements.
                count += 2 + Label(world, slot, "x" + (i % 9 + 1), new Vector2(40, -20)) + Label(world, slot, "物品 " + i, new Vector2(30, 15));
            }
        });
        return count;
    }

    private static int Label(World world, Rect parent, string text, Vector2 at)
    {
        var r = world.CreateEntity("Text", parent.Transform).AddComponent<Rect>();
        r.SizeDelta = new Vector2(80, 30);
        r.AnchoredPosition = at;
        var t = r.Entity.AddComponent<Text>();
        t.Value = text;
        t.FontSize = 20;
        return 1;
    }
}
