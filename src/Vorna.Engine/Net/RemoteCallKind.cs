namespace Vorna.Engine.Net;

public enum RemoteCallKind : byte
{
    Command,
    ClientRpc,
    TargetRpc,
}
