using Vorna.Engine.Core;

namespace Vorna.Engine.Platform;

/// <summary>
/// Text files packaged with the application, read by name from the "Resources" folder next to the program
/// (a name "adjective" reads Resources/adjective.txt). Names are plain words, never paths.
/// </summary>
public static class TextResources
{
    private const string Tag = "TextResources";

    /// <summary>The folder searched; tests point it elsewhere.</summary>
    public static string Folder { get; set; } = Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>The resource's text, or null (with a warning) when the name is not a plain word or there is no such file.</summary>
    public static string? Load(string name)
    {
        if (name.Length is 0 or > 64 || !name.All(static c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
        {
            Log.Warn(Tag, $"'{name}' is not a resource name.");
            return null;
        }
        var path = Path.Combine(Folder, name + ".txt");
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn(Tag, $"Resource '{name}' could not be read: {ex.Message}");
            return null;
        }
    }
}
