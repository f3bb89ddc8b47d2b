using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Engine.Storage;

namespace Vorna.Game.Net;

/// <summary>
/// The matchmaker address of the online panels, typed by the player and kept in the stored preferences, so
/// online play needs no command-line option. An address that is not http(s) is refused with a message.
/// </summary>
public sealed class MatchmakerAddress : Component
{
    /// <summary>Preference holding the chosen address.</summary>
    public const string PrefsKey = "MatchmakerUrl";

    public InputField? Field;
    /// <summary>Says why a typed address is refused; empty while it is fine.</summary>
    public Text? Problem;

    protected override void OnEnable()
    {
        if (Field.Exists() && Vorna.gameNetwork is { } net) Field.SetValueWithoutNotify(net.MatchmakerUrl);
        if (Problem.Exists()) Problem.Value = "";
    }

    public void SetAddress(string text)
    {
        var address = text.Trim();
        var valid = IsValid(address);
        if (Problem.Exists()) Problem.Value = valid ? "" : PlayerNotices.BadMatchmakerAddress;
        if (!valid || Vorna.gameNetwork is not { } net) return;
        net.MatchmakerUrl = address;
        World.Prefs.SetString(PrefsKey, address);
    }

    /// <summary>Gives <paramref name="net"/> the stored address, when one was kept and is still valid.</summary>
    public static void Restore(Prefs prefs, GameNetwork net)
    {
        if (prefs.GetString(PrefsKey) is { Length: > 0 } stored && IsValid(stored)) net.MatchmakerUrl = stored;
    }

    public static bool IsValid(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" && uri.Host.Length > 0;
}
