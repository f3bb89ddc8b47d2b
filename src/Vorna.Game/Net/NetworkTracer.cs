/*
 * Samples the network system's running byte totals about once a second while a server is active
 * and turns them into rates. OnUpdate stores the numbers and marks the text stale; Detail rebuilds
 * it on the next read, which OnGui does while ShowGUI is set.
 */
using Vorna.Engine.Core;
using Vorna.Engine.Interface;
using Vorna.Engine.Net;
using Vorna.Engine.Rendering;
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
    /// <summary>
    /// Null means stale, so Detail builds the text anew; an empty string counts as built and is
    /// returned as it is.
    /// </summary>
    private string? _detail = "";

    /// <summary>The traffic line; built when read after the counters moved, so a server nobody looks at builds none.</summary>
    public string Detail => _detail ??= "Server Total byte (" + totalbyteTmp + "):" + totalbytePerSec + "byte/sec | User total byte (" + userbyteTmp + "):" + userbytePerSec + "byte/sec";

    public bool ShowGUI;

    public static NetworkTracer? instance => Instance.Value;

    protected override void OnCreate() => Instance.Set(World, this);

    protected override void OnUpdate()
    {
        if (World.GetSystem<NetSystem>() is not { IsServerActive: true } net)
        {
            _detail = "";
            return;
        }
        var user = net.Statistics.UserBytesSent;
        var total = net.Statistics.TotalBytesSent;
        if (Time.Time >= timeTmp + 1f)
        {
            // The rates are taken before the old totals are overwritten: with 5000 bytes at the
            // last sample and 8000 now, the rate is 3000.
            userbytePerSec = user - userbyteTmp;
            totalbytePerSec = total - totalbyteTmp;
            userbyteTmp = user;
            totalbyteTmp = total;
            timeTmp = Time.Time;
            _detail = null;
        }
    }

    protected override void OnGui()
    {
        if (ShowGUI) Gui.Label(new RectF(10, 10, 1200, 30), Detail);
    }
}
