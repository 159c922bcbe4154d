using System.Text;

namespace Sdk.Journal;

/// <summary>
/// The journal file a person reads: one JSON object per line, written as it happens (a crash keeps what came
/// before it), readable by its owner only. Each run starts the file afresh.
/// </summary>
public sealed class JsonLinesJournalFile : IDisposable
{
    private readonly StreamWriter _writer;

    public JsonLinesJournalFile(string path)
    {
        Path = path;
        string? folder = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        var options = new FileStreamOptions
        {
            Mode = FileMode.Create,
            Access = FileAccess.Write,
            Share = FileShare.Read,
        };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }
        var stream = new FileStream(path, options);
        if (!OperatingSystem.IsWindows())
        {
            // an older file of the same name keeps its mode when it is truncated: set it again
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        _writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
    }

    public string Path { get; }

    public void Write(SdkJournalEntry entry) => _writer.WriteLine(entry.ToJson());

    public void Dispose() => _writer.Dispose();
}
