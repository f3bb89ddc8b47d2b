using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Vorna.Engine.Raylib;

/// <summary>Reading saved pictures (PNG and the other formats raylib decodes); needs no window.</summary>
public static class RaylibPicture
{
    /// <summary>Size and number of distinct RGBA colours of a picture file; false when it cannot be read.</summary>
    public static unsafe bool TryCountColours(string path, out int width, out int height, out int colours)
    {
        width = height = colours = 0;
        if (!File.Exists(path)) return false;
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Rl.LoadImage(path);
        if (image.Data is null) return false;
        Rl.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var seen = new HashSet<uint>();
        var pixels = (uint*)image.Data;
        for (var i = 0; i < image.Width * image.Height; i++) seen.Add(pixels[i]);
        (width, height, colours) = (image.Width, image.Height, seen.Count);
        Rl.UnloadImage(image);
        return true;
    }
}
