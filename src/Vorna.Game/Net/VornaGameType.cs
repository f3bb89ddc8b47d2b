using System.Diagnostics.CodeAnalysis;

namespace Vorna.Game.Net;

/// <summary>The four ways into a match.</summary>
[SuppressMessage("Naming", "CA1720", Justification = "The documented name of the single-player mode.")]
public enum VornaGameType
{
    Connect = 0,
    HostOnline = 1,
    HostLan = 2,
    Single = 3,
}
