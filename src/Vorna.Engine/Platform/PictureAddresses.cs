namespace Vorna.Engine.Platform;

/// <summary>
/// The promotional picture addresses the platform layer supplies, as one text with the addresses
/// separated by "|". On the desktop the text comes from the environment variable VORNA_PICTURE_URLS.
/// </summary>
public static class PictureAddresses
{
    public const string Variable = "VORNA_PICTURE_URLS";

    /// <summary>The supplied text; tests set it.</summary>
    public static string Text { get; set; } = Environment.GetEnvironmentVariable(Variable) ?? "";

    /// <summary>The addresses in order, empty entries dropped.</summary>
    public static IReadOnlyList<string> Parse(string text) =>
        text.Split('|', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    public static IReadOnlyList<string> List => Parse(Text);
}
