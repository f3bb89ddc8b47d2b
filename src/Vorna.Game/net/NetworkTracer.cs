using Vorna.Engine.Core;
using Vorna.Game.Core;

namespace Vorna.Game.Net;

/// <summary>The server's traffic counter: bytes sent per second, with and without transport headers.</summary>
public sealed class NetworkTracer : Component
{
    private static readonly WorldLocal<NetworkTracer> Instance = new();

    public long userbyteTmp;
    public long totalbyteTmp;
    public float timeTmp;
    public long userbytePerSec;
    public long totalbytePerSec;
    public string Detail = "";
    public bool ShowGUI;

    public static NetworkTracer? instance => Instance.Value;

    protected override void OnStart() => Instance.Set(World, this);
}
