using System.Collections;
using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Engine.Platform;

namespace Vorna.Game.Meta;

/// <summary>
/// A promotional picture downloaded from the platform's address list; a tap shows the next address. The
/// picture element keeps what it shows (the built-in picture at first) until a download gives a picture.
/// </summary>
public sealed class Ruk_UrlRIma : Component
{
    public RawImage? rawImage;
    public int id;
    /// <summary>The addresses; the platform's list unless the scene sets its own.</summary>
    public IReadOnlyList<string> Addresses = PictureAddresses.List;
    /// <summary>The fetcher; the process's shared one unless set.</summary>
    public WebPictures? Pictures;

    protected override void OnCreate()
    {
        id = 0;
        rawImage = GetComponent<RawImage>();
        GetComponent<Button>()?.OnClick.AddListener(ImaButtonClick);
    }

    protected override void OnStart() => UpdateIma();

    public void UpdateIma()
    {
        if (id >= 0 && id < Addresses.Count) StartRoutine(SetImage(Addresses[id]));
    }

    public void ImaButtonClick()
    {
        if (Addresses.Count > 0) id = (id + 1) % Addresses.Count;
        UpdateIma();
    }

    public IEnumerator SetImage(string url)
    {
        Log.Info(nameof(Ruk_UrlRIma), "传入的URL：" + url);
        var request = (Pictures ?? WebPictures.Shared).Fetch(url);
        yield return Wait.For(request);
        if (request.Picture is { } picture && rawImage.Exists()) rawImage.Texture = picture;
    }
}
