/*
 * Fetches pictures through WebPictures from a local server and checks what each kind of answer
 * leads to. xUnit builds a new instance for each test case, so each has its own server, cache
 * folder and WebPictures, and InitializeAsync fills in the answers before the test runs. Fetch
 * hands back a request that completes later; Done polls it, and the test then reads Picture, Error
 * and FromCache.
 */
using System.Diagnostics;
using Vorna.Engine.Platform;
using Vorna.TestSupport;

namespace Vorna.Engine.Tests.Platform;

/// <summary>Pictures fetched from a local HTTP server: good ones show, anything else falls back within 6 s.</summary>
public sealed class WebPicturesTests : IAsyncLifetime, IDisposable
{
    private readonly PictureServer _server = new();
    private readonly DirectoryInfo _cache = Directory.CreateTempSubdirectory("vorna-pictures");
    private WebPictures _pictures = null!;

    public Task InitializeAsync()
    {
        _pictures = new WebPictures(_cache.FullName);
        _server.Bytes("/good.png", PngFiles.Rgba(32, 18, static (x, y) => ((byte)(x * 8), (byte)(y * 14), 90, 255)));
        _server.Big("/huge.png", 50L * 1024 * 1024, announce: true);
        // The same 50 MB as above but not announced, so looking at the announced size alone would
        // not refuse both.
        _server.Big("/huge-unannounced.png", 50L * 1024 * 1024, announce: false);
        // A small file that claims 100000 × 100000 pixels, so a limit on the download size does
        // not catch it.
        _server.Bytes("/bomb.png", PngFiles.Claiming(100_000, 100_000));
        _server.Bytes("/page.html", "<!doctype html><title>x</title><p>not a picture</p>"u8.ToArray(), "text/html");
        _server.Slow("/slow.png", TimeSpan.FromSeconds(20));
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        _cache.Delete(recursive: true);
    }

    public void Dispose() => _pictures.Dispose();

    private static async Task<(PictureRequest Request, TimeSpan Took)> Done(PictureRequest request)
    {
        // The clock starts after Fetch has returned. Polling gives up after 10 s and returns the
        // request unfinished, so a caller that cares must check IsDone itself.
        var clock = Stopwatch.StartNew();
        while (!request.IsDone && clock.Elapsed < TimeSpan.FromSeconds(10)) await Task.Delay(10);
        return (request, clock.Elapsed);
    }

    [Theory]
    [InlineData("/good.png", true)]
    [InlineData("/huge.png", false)]
    [InlineData("/huge-unannounced.png", false)]
    [InlineData("/bomb.png", false)]
    [InlineData("/page.html", false)]
    [InlineData("/slow.png", false)]
    [InlineData("/missing.png", false)]
    public async Task Each_answer_gives_a_picture_or_none_within_six_seconds(string path, bool shows)
    {
        var (request, took) = await Done(_pictures.Fetch(_server.Url(path)));
        // The slow answer is set to 20 s, so the request has to give up by itself to pass.
        Assert.True(request.IsDone && took < TimeSpan.FromSeconds(6), $"{path} took {took.TotalSeconds:0.0} s");
        Assert.Equal(shows, request.Picture is not null);
        // Picture and Error exclude each other: a picture comes with an empty Error, and no
        // picture with a reason.
        Assert.Equal(shows, request.Error.Length == 0);
        if (shows) Assert.Equal((32, 18), (request.Picture!.Width, request.Picture.Height));
    }

    [Fact]
    public async Task A_picture_once_fetched_comes_from_the_cache_when_a_later_download_fails()
    {
        var url = _server.Url("/changing.png");
        _server.Bytes("/changing.png", PngFiles.Rgba(4, 4, static (_, _) => (200, 10, 10, 255)));
        Assert.False((await Done(_pictures.Fetch(url))).Request.FromCache);
        // The same address now answers with a page, so the second fetch can only show the picture
        // kept from the first.
        _server.Bytes("/changing.png", "<html></html>"u8.ToArray(), "text/html");
        var (again, _) = await Done(_pictures.Fetch(url));
        Assert.True(again.FromCache);
        Assert.Equal(new Vorna.Engine.Rendering.Color(200, 10, 10, 255), again.Picture!.GetPixel(1, 1));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x.png")]
    [InlineData("not an address")]
    public async Task Only_web_addresses_are_fetched(string url)
    {
        var (request, _) = await Done(_pictures.Fetch(url));
        Assert.Null(request.Picture);
        // The exact text shows that the address was refused, not that a download was tried and
        // failed.
        Assert.Equal("not a web address", request.Error);
    }

    [Fact]
    public void The_address_list_drops_empty_entries_and_keeps_the_order()
    {
        // Blanks around an address are trimmed, and leading, doubled and trailing bars add no
        // entry.
        Assert.Equal(["http://a/1.png", "http://b/2.png"], PictureAddresses.Parse("|http://a/1.png|| http://b/2.png |"));
        Assert.Empty(PictureAddresses.Parse(""));
    }
}
