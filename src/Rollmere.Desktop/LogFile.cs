namespace Rollmere.Desktop;

/// <summary>
/// log.txt in the data folder (the run before kept as log.prev.txt). Opened fresh, never through a link; when the
/// disk fills up it says so once on stderr and stops, and closing it never throws.
/// </summary>
internal sealed class LogFile : IDisposable
{
    public const string FileName = "log.txt";
    public const string PreviousFileName = "log.prev.txt";

    private readonly object _gate = new();
    private StreamWriter? _writer;
    private readonly string _path;

    private LogFile(string path, StreamWriter writer)
    {
        _path = path;
        _writer = writer;
    }

    /// <summary>Keeps the last run's log and starts a new one; throws IOException or UnauthorizedAccessException.</summary>
    public static LogFile Open(string folder)
    {
        string path = Path.Combine(folder, FileName);
        if (File.Exists(path) || new FileInfo(path).LinkTarget is not null) File.Move(path, Path.Combine(folder, PreviousFileName), overwrite: true);
        // CreateNew never follows a link planted at the name; no buffering, so a failed write leaves nothing to fail again at close.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.Read, BufferSize = 0 };
        var stream = new FileStream(path, options);
        return new LogFile(path, new StreamWriter(stream) { AutoFlush = true });
    }

    public void WriteLine(string line)
    {
        lock (_gate)
        {
            if (_writer is null) return;
            try
            {
                _writer.WriteLine(line);
            }
            // A file-size limit (EFBIG) comes as ArgumentOutOfRangeException, a full disk as IOException.
            catch (Exception e) when (e is IOException or ArgumentOutOfRangeException)
            {
                Console.Error.WriteLine($"Rollmere: {_path} can no longer be written ({e.Message}); the log goes on on standard error only");
                Close();
            }
        }
    }

    public void Dispose()
    {
        lock (_gate) Close();
    }

    private void Close()
    {
        try
        {
            _writer?.Dispose();
        }
        catch (Exception e) when (e is IOException or ArgumentOutOfRangeException)
        {
            // A full disk at quit: what was not written is lost, the game still ends cleanly.
        }
        _writer = null;
    }
}
