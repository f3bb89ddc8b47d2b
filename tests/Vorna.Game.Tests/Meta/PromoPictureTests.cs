/*
 * Serves good, oversized, wrong and slow answers from a local server to five promo entities and
 * steps the game while they download. Only the good picture may replace the texture that all five
 * share, and the time of each step is recorded to show that downloads do not hold up a frame. A
 * second test taps one promo's button and follows its index through the addresses.
 */
using System.Diagnostics;
using Vorna.Engine.Interface;
using Vorna.Engine.Platform;
using Vorna.Engine.Rendering;
using Vorna.Game.Meta;
using Vorna.TestSupport;

namespace Vorna.Game.Tests.Meta;

/// <summary>The promotional pictures of the main screen against a local HTTP server, while the game keeps stepping.</summary>
public sealed class PromoPictureTests
{
    [Fact]
    public async Task Good_pictures_show_the_rest_keep_the_built_in_one_and_no_frame_waits_for_a_download()
    {
        await using var server = new PictureServer();
        var cache = Directory.CreateTempSubdirectory("vorna-promo");
        using var pictures = new WebPictures(cache.FullName);
        server.Bytes("/good.png", PngFiles.Rgba(64, 36, static (x, _) => ((byte)(x * 4), 120, 200, 255)));
        server.Big("/huge.png", 50L * 1024 * 1024, announce: false);
        // At four bytes a pixel a picture of this claimed size would take about 40 GB once
        // decoded, however small the file is.
        server.Bytes("/bomb.png", PngFiles.Claiming(100_000, 100_000));
        server.Bytes("/page.html", "<html><body>hello</body></html>"u8.ToArray(), "text/html");
        server.Slow("/slow.png", TimeSpan.FromSeconds(20));
        string[] paths = ["/good.png", "/huge.png", "/bomb.png", "/page.html", "/slow.png"];

        using var rig = new MetaRig();
        // One instance is shared by every promo, so a reference comparison at the end tells
        // whether a picture was replaced.
        var builtIn = new Texture(8, 8, name: "built-in");
        var promos = paths.Select(path =>
        {
            var e = rig.H.World.CreateEntity("Promo" + path);
            e.AddComponent<RawImage>().Texture = builtIn;
            e.AddComponent<Button>();
            return e.AddComponent(new Ruk_UrlRIma { Addresses = [server.Url(path)], Pictures = pictures });
        }).ToArray();

        var frames = new List<double>();
        var clock = Stopwatch.StartNew();
        // The loop runs on wall-clock time and outlasts the 5 s timeout, so the slow answer has
        // been given up before the textures are checked.
        while (clock.Elapsed < TimeSpan.FromSeconds(6.5))
        {
            var frame = Stopwatch.StartNew();
            rig.H.Step();
            frames.Add(frame.Elapsed.TotalMilliseconds);
            // This pause is outside the frame's stopwatch, so it gives the downloads time without
            // counting as frame cost.
            await Task.Delay(5);
        }
        Assert.NotSame(builtIn, promos[0].rawImage!.Texture);
        Assert.Equal(64, promos[0].rawImage!.Texture!.Width);
        Assert.All(promos.Skip(1), p => Assert.Same(builtIn, p.rawImage!.Texture));
        frames.Sort();
        // A frame that waited for a download would take the 5 s timeout (the slow answer holds for 20 s);
        // the bound leaves room for a loaded test machine, the median shows the usual cost.
        var figures = $"slowest frame {frames[^1]:0.0} ms, median {frames[frames.Count / 2]:0.00} ms over {frames.Count} frames";
        Assert.True(frames[^1] < 1000 && frames[frames.Count / 2] < 5, figures);
        cache.Delete(recursive: true);
    }

    [Fact]
    public void Taps_walk_the_addresses_in_turn()
    {
        using var rig = new MetaRig();
        using var pictures = new WebPictures(Path.Combine(Path.GetTempPath(), "vorna-promo-unused"));
        var e = rig.H.World.CreateEntity("Promo");
        e.AddComponent<RawImage>();
        e.AddComponent<Button>();
        var promo = e.AddComponent(new Ruk_UrlRIma { Addresses = ["http://127.0.0.1:9/a.png", "http://127.0.0.1:9/b.png", "http://127.0.0.1:9/c.png"], Pictures = pictures });
        rig.H.Step();
        var shown = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            e.GetComponent<Button>()!.Click();
            shown.Add(promo.id);
        }
        // The index starts at 0 and moves on before it is read, so three addresses give 1, 2, then
        // wrap to 0 and 1.
        Assert.Equal([1, 2, 0, 1], shown);
    }
}
