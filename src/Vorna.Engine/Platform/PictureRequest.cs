using Vorna.Engine.Core;
using Vorna.Engine.Rendering;

namespace Vorna.Engine.Platform;

/// <summary>One picture being fetched in the background; routines wait for it with <c>Wait.For</c>.</summary>
public sealed class PictureRequest : IOperation
{
    private volatile bool _done;

    internal PictureRequest(string url) => Url = url;

    public string Url { get; }

    public bool IsDone => _done;

    /// <summary>The picture once done, or null when none could be had (see <see cref="Error"/>).</summary>
    public Texture? Picture { get; private set; }

    /// <summary>The picture came from the disk cache because the download did not give one.</summary>
    public bool FromCache { get; private set; }

    /// <summary>Why the download gave no picture; empty when it did.</summary>
    public string Error { get; private set; } = "";

    internal void Finish(Texture? picture, bool fromCache, string error)
    {
        Picture = picture;
        FromCache = fromCache;
        Error = error;
        _done = true;
    }
}
