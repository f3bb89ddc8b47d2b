/*
 * Checks how anchors, pivot, size and scale turn into rectangles on the screen, and how points map
 * back. Layout is described in canvas units, 1920 × 1080 for a 16:9 window, with y up; ScreenRect
 * is in window pixels with y down from the top left. Most expectations are therefore written in
 * units and multiplied by a scale factor k. AssertRect, the comparison used here, also serves the
 * Gui tests.
 */
using System.Numerics;
using Vorna.Engine.Interface;
using Vorna.Engine.Rendering;

namespace Vorna.Engine.Tests.Interface;

public sealed class LayoutTests
{
    public static TheoryData<int, int, float[], float[], float[], float[], float[], float[]> Cases()
    {
        // Window size; anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition (y up); expected rectangle
        // in reference units from the top left (the 16:9 canvas is 1920 × 1080 units at both sizes).
        var data = new TheoryData<int, int, float[], float[], float[], float[], float[], float[]>();
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080) })
        {
            // A point anchor in the centre with a centred pivot: x = 960 - 100 = 860 and y = 540 -
            // 50 = 490.
            data.Add(w, h, [0.5f, 0.5f], [0.5f, 0.5f], [0.5f, 0.5f], [200, 100], [0, 0], [860, 490, 200, 100]);
            // Top-left anchor and pivot. Anchor y = 1 is the top and y points up, so -30 moves the
            // element 30 units down.
            data.Add(w, h, [0, 1], [0, 1], [0, 1], [300, 80], [20, -30], [20, 30, 300, 80]);
            // Bottom-right anchor and pivot: x = 1920 - 10 - 100 = 1810 and y = 1080 - 10 - 50 =
            // 1020.
            data.Add(w, h, [1, 0], [1, 0], [1, 0], [100, 50], [-10, 10], [1810, 1020, 100, 50]);
            // With the anchors on opposite corners the size is added to the parent's: 1920 - 40 =
            // 1880 and 1080 - 40 = 1040, leaving 20 units on each side.
            data.Add(w, h, [0, 0], [1, 1], [0.5f, 0.5f], [-40, -40], [0, 0], [20, 20, 1880, 1040]);
            // Stretched across and fixed in height: the width is 1920 - 100 = 1820, while 60 is
            // the height itself because both y anchors are equal.
            data.Add(w, h, [0, 1], [1, 1], [0.5f, 1], [-100, 60], [0, -10], [50, 10, 1820, 60]);
            // The bottom-left pivot sits on the canvas centre, so the element extends up and to
            // the right: its top is at 540 - 100 = 440.
            data.Add(w, h, [0.5f, 0.5f], [0.5f, 0.5f], [0, 0], [100, 100], [0, 0], [960, 440, 100, 100]);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Anchors_and_pivot_place_the_rectangle_at_both_resolutions(int width, int height, float[] min, float[] max, float[] pivot, float[] size, float[] pos, float[] expected)
    {
        using var f = new InterfaceFixture(width, height);
        var canvas = f.Canvas();
        var r = f.Element(canvas.Entity, "e", new Vector2(size[0], size[1]));
        r.SetAnchors(new Vector2(min[0], min[1]), new Vector2(max[0], max[1]));
        r.Pivot = new Vector2(pivot[0], pivot[1]);
        r.AnchoredPosition = new Vector2(pos[0], pos[1]);
        f.Harness.Step();

        // At 1280 pixels k is 2/3. ScreenRect is scaled by it, but Size stays in canvas units and
        // is compared unscaled.
        var k = width / 1920f;
        AssertRect(new RectF(expected[0] * k, expected[1] * k, expected[2] * k, expected[3] * k), r.ScreenRect);
        Assert.Equal(new Vector2(expected[2], expected[3]), r.Size);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void Children_follow_the_parents_pivot_and_scale(int width, int height)
    {
        using var f = new InterfaceFixture(width, height);
        var canvas = f.Canvas();
        var parent = f.Element(canvas.Entity, "parent", new Vector2(400, 300), pivot: new Vector2(0, 1));
        var child = f.Element(parent.Entity, "child", new Vector2(50, 50), new Vector2(10, -10), anchor: new Vector2(0, 1), pivot: new Vector2(0, 1));
        f.Harness.Step();
        var k = width / 1920f;
        // The parent's top-left corner lies at the canvas centre (960, 540), and the child sits 10
        // units right and down from it.
        AssertRect(new RectF(970 * k, 550 * k, 50 * k, 50 * k), child.ScreenRect);

        // Scaling keeps the parent's pivot (its top-left corner) still and scales the child's offset too.
        parent.LocalScale = new Vector2(2, 2);
        f.Harness.Step();
        AssertRect(new RectF(960 * k, 540 * k, 800 * k, 600 * k), parent.ScreenRect);
        // The offset doubles from 10 to 20 and the size from 50 to 100, so the child starts at 960
        // + 20 = 980.
        AssertRect(new RectF(980 * k, 560 * k, 100 * k, 100 * k), child.ScreenRect);
    }

    [Theory]
    [InlineData(1280, 1024, 0.5f)]
    [InlineData(1280, 1024, 0f)]
    [InlineData(2560, 1080, 1f)]
    public void Other_window_shapes_scale_between_the_width_and_height_ratios(int width, int height, float match)
    {
        using var f = new InterfaceFixture(width, height);
        var canvas = f.Canvas();
        canvas.MatchWidthOrHeight = match;
        var corner = f.Element(canvas.Entity, "corner", new Vector2(200, 100), new Vector2(10, -10), anchor: new Vector2(0, 1), pivot: new Vector2(0, 1));
        f.Harness.Step();

        // The two ratios are blended as powers, not averaged: match 0 uses the width alone, match
        // 1 the height alone. For 1280 × 1024 at 0.5 it is the square root of 0.667 × 0.948, about
        // 0.795.
        var k = MathF.Pow(width / 1920f, 1 - match) * MathF.Pow(height / 1080f, match);
        Assert.Equal(k, canvas.ScaleFactor, 4);
        AssertRect(new RectF(10 * k, 10 * k, 200 * k, 100 * k), corner.ScreenRect);
        // The canvas covers the window whatever its shape.
        AssertRect(new RectF(0, 0, width, height), canvas.Rect.ScreenRect);
    }

    [Fact]
    public void Size_setters_and_local_position_work_through_the_anchors()
    {
        // This test steps no frames: sizes and positions must be right as soon as a setter
        // returns.
        using var f = new InterfaceFixture();
        var canvas = f.Canvas();
        var content = f.Element(canvas.Entity, "content", new Vector2(600, 400));
        var row = f.Element(content.Entity, "row", new Vector2(80, 40), anchor: new Vector2(0, 1), pivot: new Vector2(0, 1));

        // Stretch a row to the content's width keeping its height, as list screens do.
        row.SetAnchors(new Vector2(0, 1), new Vector2(1, 1));
        // Zero extra width means exactly the anchors' span of 600 units. The height keeps its 40
        // because the y anchors coincide.
        row.SizeDelta = row.SizeDelta with { X = 0 };
        Assert.Equal(new Vector2(600, 40), row.Size);

        content.Height = 120;
        Assert.Equal(120, content.Size.Y);
        // On a stretched axis the setter stores the difference from the span: 500 - 600 = -100.
        row.Width = 500;
        Assert.Equal(-100, row.SizeDelta.X);

        // Local position is relative to the parent's pivot (its centre here).
        row.AnchoredPosition = new Vector2(0, -40);
        // The content is 600 × 120, so its top-left corner lies at (-300, 60) from its centre;
        // moving down 40 gives (-300, 20).
        Assert.Equal(new Vector2(-300, 20), row.LocalPosition);
        row.LocalPosition = new Vector2(-250, 0);
        // The reverse of the step above: -250 - (-300) = 50 and 0 - 60 = -60.
        Assert.Equal(new Vector2(50, -60), row.AnchoredPosition);
    }

    [Fact]
    public void Screen_points_map_back_into_local_units()
    {
        using var f = new InterfaceFixture();
        var canvas = f.Canvas();
        var panel = f.Element(canvas.Entity, "panel", new Vector2(400, 300));
        var icon = f.Element(panel.Entity, "icon", new Vector2(20, 20));
        f.Harness.Step();

        // The panel's pivot is at the window centre. 20 pixels right and 10 up, divided by 2/3,
        // are 30 and 15 units, with y turned to point up.
        var local = panel.ScreenToLocalPoint(new Vector2(640 + 20, 360 - 10));
        Assert.Equal(30f, local.X, 3);
        Assert.Equal(15f, local.Y, 3);

        // The icon is a child of the panel, so the window point has to be converted into the
        // panel's units before it can be stored as a position.
        icon.PlaceAtScreenPoint(new Vector2(100, 100));
        f.Harness.Step();
        Assert.Equal(100f, icon.ScreenRect.Center.X, 2);
        Assert.Equal(100f, icon.ScreenRect.Center.Y, 2);
    }

    /// <summary>
    /// Compares to two decimals, since scaling by factors such as 2/3 does not give exact floats.
    /// </summary>
    internal static void AssertRect(RectF expected, RectF actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }
}
