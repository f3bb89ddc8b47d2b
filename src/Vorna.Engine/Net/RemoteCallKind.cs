/*
 * Tells which way a remote call travels and who runs it.
 */
namespace Vorna.Engine.Net;

public enum RemoteCallKind : byte
{
    ToServer,
    ToClients,
    ToOwner,
}
