using System.Text;

namespace Vorna.Engine.Core;

/// <summary>
/// A log file that rolls to "path.1" once it passes its size, so a long-running server keeps at most two
/// files. Not thread-safe: <see cref="Log"/> serialises calls.
/// </summary>
internal sealed class RollingLogFile : IDisposable
{
    private readonly string _path;
    private readonly long _maxBytes;
    private StreamWriter? _writer;

    private RollingLogFile(string path, long maxBytes)
    {
        _path = path;
        _maxBytes = Math.Max(4096, maxBytes);
    }

    /// <summary>Opens (appending) or creates the file and its folder; null with the reason when impossible.</summary>
    public static RollingLogFile? Open(string path, long maxBytes, out string? error)
    {
        var file = new RollingLogFile(path, maxBytes);
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            file._writer = Writer(path, FileMode.Append);
            error = null;
            return file;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = ex.Message;
            return null;
        }
    }

    public bool IsOpen => _writer is not null;

    /// <summary>Writes one line; a disk that fails closes the file rather than failing the caller.</summary>
    public void WriteLine(string line)
    {
        if (_writer is null) return;
        try
        {
            _writer.WriteLine(line);
            if (_writer.BaseStream.Length > _maxBytes) Roll();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Dispose();
        }
    }

    private void Roll()
    {
        _writer?.Dispose();
        _writer = null;
        try
        {
            File.Move(_path, _path + ".1", overwrite: true);
            _writer = Writer(_path, FileMode.Create);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Someone holds the old file: keep appending to it rather than losing the log.
            _writer = Writer(_path, FileMode.Append);
        }
    }

    private static StreamWriter Writer(string path, FileMode mode) =>
        new(new FileStream(path, mode, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };

    public void Dispose()
    {
        _writer?.Dispose();
        _writer = null;
    }
}
