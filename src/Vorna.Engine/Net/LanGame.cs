using System.Net;

namespace Vorna.Engine.Net;

/// <summary>A host on the local network that answered discovery: where it listens, what it said, and the answer's round trip in milliseconds.</summary>
public sealed record LanGame(IPEndPoint EndPoint, LanGameInfo Info, double RoundTripMs);
