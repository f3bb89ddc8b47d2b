namespace Vorna.Game.Net;

/// <summary>The four ways into a match.</summary>
public enum VornaGameType
{
    Connect = 0,
    HostOnline = 1,
    HostLan = 2,
    Single = 3,
}
