/*
 * Opens the file once in the constructor and holds it until Dispose; each Write adds one stamped
 * line under the lock that Dispose also takes.
 */
using System.Globalization;

namespace Engine.Diagnostics;

/// <summary>Appends log lines with a time stamp to a file (user-only permissions), one session after another.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        Path = path;
        string? dir = System.IO.Path.GetDirectoryName(path);
        // A bare file name has an empty directory part, and there is nothing to create.
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }
        // Others may read the log while it is open, but not write to it.
        var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.Read };
        if (!OperatingSystem.IsWindows())
        {
            // Applies only when the file is created; setting it on Windows throws, hence the
            // check.
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        // AutoFlush passes each write on at once, so little is lost if the process dies.
        _writer = new StreamWriter(new FileStream(path, options)) { AutoFlush = true };
    }

    public string Path { get; }

    public void Write(LogLevel level, string message)
    {
        string stamp = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture);
        char mark = level switch { LogLevel.Warning => 'W', LogLevel.Error => 'E', _ => 'I' };
        lock (_gate)
        {
            _writer.Write(stamp);
            _writer.Write(' ');
            _writer.Write(mark);
            _writer.Write(' ');
            _writer.WriteLine(message);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _writer.Dispose();
        }
    }
}
