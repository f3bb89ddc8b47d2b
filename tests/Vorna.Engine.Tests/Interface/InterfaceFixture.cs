/*
 * Sets up the world that the interface tests share and gives them short ways to build elements and
 * move the pointer. The harness supplies the world and scripted input, the recording back end
 * stands in for a window of the given size, and the two systems are added in the constructor.
 * MoveTo and Click step frames themselves, so a test must allow for the world advancing.
 */
using System.Numerics;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Engine.Input;
using Vorna.Engine.Interface;
using Vorna.Engine.Rendering;
using Vorna.TestSupport;

namespace Vorna.Engine.Tests.Interface;

/// <summary>A headless world with a render system, an interface system and a back end that records 2D calls.</summary>
internal sealed class InterfaceFixture : IDisposable
{
    public InterfaceFixture(int width = 1280, int height = 720)
    {
        Backend = new RecordingBackend(width, height);
        Harness.World.AddSystem(new RenderSystem(Backend));
        Ui = Harness.World.AddSystem(new InterfaceSystem());
    }

    /// <summary>
    /// Built by its initialiser, which runs before the constructor body that adds the systems to
    /// its world.
    /// </summary>
    public Harness Harness { get; } = new("ui");
    public World World => Harness.World;
    public RecordingBackend Backend { get; }
    public InterfaceSystem Ui { get; }
    public ScriptedInput Input => Harness.Input;

    public Canvas Canvas(string name = "Canvas", int order = 0)
    {
        var c = World.CreateEntity(name).AddComponent<Canvas>();
        c.SortingOrder = order;
        return c;
    }

    /// <summary>A child element with a rectangle placed by anchors at one point.</summary>
    public Rect Element(Entity parent, string name, Vector2 size, Vector2 position = default, Vector2? anchor = null, Vector2? pivot = null)
    {
        var e = World.CreateEntity(name, parent.Transform);
        var r = e.AddComponent<Rect>();
        var a = anchor ?? new Vector2(0.5f);
        // Both anchors are the same point, so SizeDelta is the element's full size. Tests that
        // stretch an element set the anchors again afterwards.
        r.SetAnchors(a, a);
        r.Pivot = pivot ?? new Vector2(0.5f);
        r.SizeDelta = size;
        r.AnchoredPosition = position;
        return r;
    }

    /// <summary>
    /// Steps one frame, with whatever buttons are down, so moving with a button held is a drag.
    /// </summary>
    public void MoveTo(Vector2 p)
    {
        Input.MousePosition = p;
        Harness.Step();
    }

    /// <summary>
    /// Takes three frames: move, press, release. The press and the release are thus seen in
    /// separate frames at the same point.
    /// </summary>
    public void Click(Vector2 p)
    {
        MoveTo(p);
        Input.Press(MouseButton.Left);
        Harness.Step();
        Input.Release(MouseButton.Left);
        Harness.Step();
    }

    public void Dispose() => Harness.Dispose();
}
