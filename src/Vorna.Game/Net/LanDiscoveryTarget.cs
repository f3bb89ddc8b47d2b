using System.Net;
using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Engine.Net;
using Vorna.Engine.Storage;

namespace Vorna.Game.Net;

/// <summary>
/// Where the server browser sends its discovery requests, typed by the player and kept in the stored
/// preferences: the local broadcast address by default, or any address with a port or a short range of
/// ports. A target that does not read is refused with a message and changes nothing.
/// </summary>
public sealed class LanDiscoveryTarget : Component
{
    public const string PrefsKey = "LanDiscoveryTarget";
    public const string Default = "255.255.255.255";
    /// <summary>Ports asked when the target names none: the game's own and the nine after it.</summary>
    public static readonly (int First, int Last) DefaultPorts = (7777, 7786);

    public InputField? Field;
    public Text? Problem;

    protected override void OnEnable()
    {
        if (Field.Exists()) Field.SetValueWithoutNotify(Text(World.Prefs));
        if (Problem.Exists()) Problem.Value = "";
    }

    public void SetTarget(string text)
    {
        var ok = LanDiscovery.TryParseTarget(text, DefaultPorts, out _, out _);
        if (Problem.Exists()) Problem.Value = ok ? "" : PlayerNotices.BadDiscoveryTarget;
        if (ok) World.Prefs.SetString(PrefsKey, text.Trim());
    }

    public static string Text(Prefs prefs) => prefs.GetString(PrefsKey, Default);

    /// <summary>The stored target's endpoints; the default's when the stored one no longer reads.</summary>
    public static List<IPEndPoint> Endpoints(Prefs prefs)
    {
        if (LanDiscovery.TryParseTarget(Text(prefs), DefaultPorts, out var targets, out _)) return targets;
        LanDiscovery.TryParseTarget(Default, DefaultPorts, out targets, out _);
        return targets;
    }
}
