/*
 * Runs a server as a child process and collects its standard output and error as lines in one
 * list. The process's reader callbacks add lines through Add while the caller polls WaitFor,
 * LineCount and Tail, so every access to the list takes the same lock. Dispose must be called to
 * end the process.
 */
using System.Diagnostics;

namespace Vorna.Bench.Net;

/// <summary>The dedicated server as a process on a UDP port, with every console line it writes counted.</summary>
internal sealed class ServerConsole : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = new();
    private readonly object _gate = new();

    public ServerConsole(string dll, int port)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--min-players", "2", "--bots", "4", "--log", Path.Combine(Path.GetTempPath(), $"vorna-flood-{port}.log") })
            info.ArgumentList.Add(a);
        // A fresh directory for each run keeps the server's data away from the user's own and from
        // earlier runs.
        info.Environment["XDG_DATA_HOME"] = Directory.CreateTempSubdirectory("vorna-flood-").FullName;
        _process = new Process { StartInfo = info };
        // Both streams are read continuously, as a full pipe would block the server.
        _process.OutputDataReceived += (_, e) => Add(e.Data);
        _process.ErrorDataReceived += (_, e) => Add(e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public bool HasExited => _process.HasExited;

    public int LineCount
    {
        get
        {
            lock (_gate) return _lines.Count;
        }
    }

    private void Add(string? line)
    {
        // A null marks the end of a stream and is not a line.
        if (line is null) return;
        lock (_gate) _lines.Add(line);
    }

    /// <summary>
    /// Searches all lines so far, so text written before the call also counts. Returns false on
    /// timeout or exit.
    /// </summary>
    public bool WaitFor(string fragment, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < limit && !_process.HasExited)
        {
            lock (_gate)
                if (_lines.Any(l => l.Contains(fragment, StringComparison.Ordinal))) return true;
            Thread.Sleep(50);
        }
        return false;
    }

    public string Tail(int count)
    {
        lock (_gate) return string.Join('\n', _lines.TakeLast(count));
    }

    public void Dispose()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        // Kill does not wait for the process to end, so this does, for at most ten seconds.
        _process.WaitForExit(10_000);
        _process.Dispose();
    }
}
