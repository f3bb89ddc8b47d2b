using System.Globalization;
using System.Text.RegularExpressions;
using Vorna.Engine.Core;
using Vorna.Engine.Hosting;
using Vorna.Game.Net;

namespace Vorna.Game.Tests.Net;

public sealed partial class ServerStatusLineTests
{
    /// <summary>Makes a kilobyte of garbage every frame from frame <see cref="From"/> on.</summary>
    private sealed class Littering : Component
    {
        public int From;
        public byte[]? Last;
        private int _frame;

        protected override void OnUpdate()
        {
            if (++_frame >= From) Last = new byte[1000];
        }
    }

    [GeneratedRegex(@" (\d+) B allocated a frame, (\d+) frames with garbage")]
    private static partial Regex Garbage();

    [Fact]
    public void The_load_line_counts_the_garbage_the_frames_make_and_not_the_text_of_its_own_lines()
    {
        using var world = new World("status");
        var lines = new List<string>();
        void Capture(LogEntry e)
        {
            if (e.World == world && e.Tag == "ServerStatus") lines.Add(e.Message);
        }
        Log.Written += Capture;
        try
        {
            world.CreateEntity("Status").AddComponent<ServerStatus>().Interval = 1;
            world.CreateEntity("Litter").AddComponent<Littering>().From = 5 * 60;
            using var runner = new HeadlessRunner(world);
            runner.Run(maxFrames: 8 * 60, fixedFrameTime: 1f / 60);
        }
        finally
        {
            Log.Written -= Capture;
        }
        var figures = lines.Select(static l => Garbage().Match(l)).Where(static m => m.Success)
            .Select(static m => (Bytes: long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), Frames: int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)))
            .ToList();
        Assert.True(figures.Count >= 7, string.Join("\n", lines));
        // The first seconds warm up (the first calls of the frame's code); the next two make nothing, though a line is written in each.
        Assert.Equal([(0L, 0), (0L, 0)], figures.Skip(2).Take(2));
        // Once the littering starts, every frame of a second counts its kilobyte.
        var (bytes, frames) = figures[^1];
        Assert.InRange(bytes, 1000, 1100);
        Assert.InRange(frames, 59, 61);
    }
}
