/*
 * Turns a web address into a decoded texture on a pool thread, with a disk copy as the fallback.
 * Fetch hands out the request at once, and RunAsync then downloads, decodes, stores and finishes
 * it. The cache is read only after that path has failed, so it replaces a lost picture but saves
 * no traffic. Expected download failures travel as an error text beside a null result, which ends
 * up in both the log and the request.
 */
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using Vorna.Engine.Core;

namespace Vorna.Engine.Platform;

/// <summary>
/// Fetches PNG pictures from web addresses in the background, within fixed limits: http or https only, at
/// most <see cref="MaxBytes"/> bytes and <see cref="MaxSide"/> pixels a side, the whole answer within
/// <see cref="Timeout"/>. A good picture is kept in a disk cache; when a later download fails the cached
/// copy is used. Nothing blocks the caller: <see cref="Fetch"/> returns a request that completes later.
/// </summary>
public sealed class WebPictures : IDisposable
{
    private const string Tag = "WebPictures";
    public const int MaxBytes = 4 * 1024 * 1024;
    public const int MaxSide = 4096;
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    /// <summary>
    /// Built on the first use of Shared, so a process that fetches nothing creates no client.
    /// </summary>
    private static readonly Lazy<WebPictures> LazyShared = new(() => new WebPictures(DefaultCacheFolder()));
    private readonly HttpClient _http;
    private readonly string _cacheFolder;

    /// <param name="cacheFolder">Where good pictures are kept, one file per address.</param>
    /// <param name="handler">The HTTP handler (tests pass their own); by default at most 3 redirects are followed.</param>
    public WebPictures(string cacheFolder, HttpMessageHandler? handler = null)
    {
        _cacheFolder = cacheFolder;
        _http = new HttpClient(handler ?? new SocketsHttpHandler { MaxAutomaticRedirections = 3, ConnectTimeout = Timeout })
        {
            // The client's own timeout is off because DownloadAsync sets a deadline per request,
            // which also covers reading the body after the headers have arrived.
            Timeout = System.Threading.Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxBytes,
        };
        _http.DefaultRequestHeaders.Accept.Add(new MediaTypeWithQualityHeaderValue("image/png"));
    }

    /// <summary>The process's fetcher, caching under $XDG_CACHE_HOME/vorna/pictures (~/.cache when unset).</summary>
    public static WebPictures Shared => LazyShared.Value;

    /// <summary>Starts fetching <paramref name="url"/>; the request is done within about <see cref="Timeout"/>.</summary>
    public PictureRequest Fetch(string url)
    {
        var request = new PictureRequest(url);
        // Nobody awaits this task, so RunAsync has to report the outcome through the request.
        // Finish therefore runs on a pool thread, not on the caller's.
        _ = Task.Run(() => RunAsync(request));
        return request;
    }

    private async Task RunAsync(PictureRequest request)
    {
        string error;
        try
        {
            var (bytes, failure) = await DownloadAsync(request.Url).ConfigureAwait(false);
            error = failure;
            if (bytes is not null)
            {
                // The bytes are stored only once they decode, so a broken answer never replaces a
                // good cached picture. On a null picture, error holds the decoder's reason.
                var picture = PngDecoder.Decode(bytes, MaxSide, out error, request.Url);
                if (picture is not null)
                {
                    Store(request.Url, bytes);
                    request.Finish(picture, fromCache: false, "");
                    return;
                }
            }
        }
        catch (Exception ex)
        {
            error = ex.Message;
        }
        Log.Warn(Tag, $"No picture from {Describe(request.Url)}: {error}");
        // Reached when the download failed, the bytes did not decode or something threw. The
        // picture is null when the cache has no usable copy either, and the error is passed on in
        // both cases.
        request.Finish(FromCache(request.Url), fromCache: true, error);
    }

    private async Task<(byte[]? Bytes, string Error)> DownloadAsync(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return (null, "not a web address");
        // One deadline spans the request, the headers and each body read, so a server that
        // trickles bytes cannot stretch the total.
        using var deadline = new CancellationTokenSource(Timeout);
        try
        {
            using var response = await _http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, deadline.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return (null, $"the server answered {(int)response.StatusCode}");
            // A missing length does not match this pattern and passes; the read loop then enforces
            // the limit by counting.
            if (response.Content.Headers.ContentLength is > MaxBytes) return (null, $"the picture is larger than {MaxBytes} bytes");
            await using var body = await response.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
            // One byte more than expected: a declared 1000 gives 1001, which leaves room for the
            // final read that returns 0 without growing. With no declared length it starts at
            // 65537. The cast cannot overflow, as larger lengths have already been refused.
            var buffer = new byte[Math.Min(MaxBytes + 1, (int)(response.Content.Headers.ContentLength ?? 64 * 1024) + 1)];
            var filled = 0;
            while (true)
            {
                if (filled == buffer.Length)
                {
                    // The buffer grows to at most MaxBytes + 1, so filling it at that size proves
                    // the body is over the limit, while exactly MaxBytes still passes.
                    if (buffer.Length > MaxBytes) return (null, $"the picture is larger than {MaxBytes} bytes");
                    Array.Resize(ref buffer, Math.Min(MaxBytes + 1, buffer.Length * 2));
                }
                var read = await body.ReadAsync(buffer.AsMemory(filled), deadline.Token).ConfigureAwait(false);
                if (read == 0) break;
                filled += read;
            }
            return (buffer.AsSpan(0, filled).ToArray(), "");
        }
        catch (OperationCanceledException)
        {
            return (null, $"no whole answer within {Timeout.TotalSeconds:0} s");
        }
        catch (HttpRequestException ex)
        {
            return (null, ex.Message);
        }
    }

    /// <summary>
    /// The hash makes a fixed-length file name from any address, whatever characters it holds. It
    /// covers the exact string, so two spellings of one address get two files. Store and FromCache
    /// must both use it to find the same file.
    /// </summary>
    private string CachePath(string url) =>
        Path.Combine(_cacheFolder, Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url))) + ".png");

    private void Store(string url, byte[] bytes)
    {
        try
        {
            Directory.CreateDirectory(_cacheFolder);
            var path = CachePath(url);
            // The unique name keeps parallel fetches of one address apart, and moving the finished
            // file into place keeps readers from seeing a half-written picture.
            var temporary = path + "." + Guid.NewGuid().ToString("N") + ".part";
            File.WriteAllBytes(temporary, bytes);
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn(Tag, $"Could not cache a picture: {ex.Message}");
        }
    }

    private Rendering.Texture? FromCache(string url)
    {
        try
        {
            var path = CachePath(url);
            // The size is checked before reading, so an oversized file in the folder is not loaded
            // into memory.
            if (!File.Exists(path) || new FileInfo(path).Length > MaxBytes) return null;
            return PngDecoder.Decode(File.ReadAllBytes(path), MaxSide, out _, url);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The address without its query, which may carry tokens.</summary>
    private static string Describe(string url) => Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.GetLeftPart(UriPartial.Path) : "an address that is not one";

    private static string DefaultCacheFolder()
    {
        var cacheHome = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        // A relative value is ignored, since it would make the cache depend on the working
        // directory.
        if (string.IsNullOrEmpty(cacheHome) || !Path.IsPathRooted(cacheHome))
            cacheHome = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return Path.Combine(cacheHome, "vorna", "pictures");
    }

    /// <summary>
    /// Also disposes the handler, including one passed to the constructor. Fetches started
    /// afterwards fail to download and fall back to the cache.
    /// </summary>
    public void Dispose() => _http.Dispose();
}
