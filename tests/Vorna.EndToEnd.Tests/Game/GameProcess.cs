using System.Diagnostics;
using Vorna.EndToEnd.Tests.Window;

namespace Vorna.EndToEnd.Tests.Game;

/// <summary>
/// A running game program (the dedicated server or a headless client) whose output lines are collected as
/// they come, so a test waits for a line with a hard limit. Killed with its process tree when disposed.
/// </summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = new();
    private readonly object _gate = new();

    private GameProcess(string name, string dll, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment, string dataHome)
    {
        Name = name;
        DataFolder = dataHome;
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["XDG_DATA_HOME"] = dataHome;
        info.Environment.Remove("VORNA_SERVER_PASSWORD");
        info.Environment.Remove("VORNA_JOIN_PASSWORD");
        if (environment is not null)
            foreach (var (k, v) in environment)
                if (v is null) info.Environment.Remove(k);
                else info.Environment[k] = v;
        _process = new Process { StartInfo = info };
        _process.OutputDataReceived += (_, e) => Add(e.Data);
        _process.ErrorDataReceived += (_, e) => Add(e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Name { get; }

    /// <summary>The program's XDG data folder (its preference profiles live under vorna/profiles).</summary>
    public string DataFolder { get; }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    /// <summary>Sends a POSIX signal to the program (SIGTERM 15 as a service manager does, SIGINT 2 as Ctrl+C does).</summary>
    public void Signal(int signal) => Assert.Equal(0, kill(_process.Id, signal));

    /// <summary>A UDP port nobody on this machine listens on right now, so parallel or leftover runs never collide.</summary>
    public static int FreeUdpPort()
    {
        using var socket = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        return ((System.Net.IPEndPoint)socket.Client.LocalEndPoint!).Port;
    }

    /// <summary>A TCP port free on loopback right now.</summary>
    public static int FreeTcpPort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }

    public static string DataHome() => Directory.CreateTempSubdirectory("vorna-e2e").FullName;

    public static GameProcess Server(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null) =>
        new("server", ProgramDll("Vorna.Server"), args, environment, DataHome());

    /// <param name="dataHome">The player's data folder; a fresh one when not given, the same one to play as the same player again.</param>
    public static GameProcess Client(string name, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, string? dataHome = null) =>
        new(name, DesktopProcess.DllPath, ["--headless", "--profile", name, "--name", name, .. args], environment, dataHome ?? DataHome());

    /// <summary>A mode of the test tool (tests/Vorna.TestTool) as a process of its own.</summary>
    /// <param name="dataHome">Its data folder; the same one to run as the same player again.</param>
    public static GameProcess Tool(string name, IEnumerable<string> args, string? dataHome = null) =>
        new(name, Path.Combine(AppContext.BaseDirectory, "Vorna.TestTool.dll"), args, null, dataHome ?? DataHome());

    public static GameProcess Matchmaker(IEnumerable<string> args) =>
        new("matchmaker", Path.Combine(AppContext.BaseDirectory, "Vorna.Matchmaker.dll"), args, null, DataHome());

    internal static string ProgramDll(string project)
    {
        var desktop = new FileInfo(DesktopProcess.DllPath);
        // src/Vorna.Desktop/bin/<Configuration>/<tfm>/ -> src/<project>/bin/<Configuration>/<tfm>/
        var tfm = desktop.Directory!;
        var configuration = tfm.Parent!;
        var src = configuration.Parent!.Parent!.Parent!;
        return Path.Combine(src.FullName, project, "bin", configuration.Name, tfm.Name, project + ".dll");
    }

    public string Output
    {
        get
        {
            lock (_gate) return string.Join('\n', _lines);
        }
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_gate) return _lines.ToArray();
        }
    }

    private void Add(string? line)
    {
        if (line is null) return;
        lock (_gate)
        {
            _lines.Add(line);
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Waits until a line containing <paramref name="fragment"/> has been printed; false after <paramref name="seconds"/>.</summary>
    public bool WaitFor(string fragment, double seconds = 60) => WaitFor(l => l.Contains(fragment, StringComparison.Ordinal), seconds) is not null;

    public string? WaitFor(Func<string, bool> match, double seconds)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        lock (_gate)
        {
            while (true)
            {
                var found = _lines.FirstOrDefault(match);
                if (found is not null) return found;
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return null;
                // After the process ends, only what is still in the pipes can arrive.
                if (!Monitor.Wait(_gate, left < TimeSpan.FromMilliseconds(500) ? left : TimeSpan.FromMilliseconds(500)) && _process.HasExited)
                    return _lines.FirstOrDefault(match);
            }
        }
    }

    /// <summary>Waits for the program to end by itself; false after <paramref name="seconds"/>.</summary>
    public bool WaitForExit(double seconds)
    {
        if (!_process.WaitForExit(TimeSpan.FromSeconds(seconds))) return false;
        _process.WaitForExit();
        return true;
    }

    public int ExitCode => _process.ExitCode;

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
    }
}
