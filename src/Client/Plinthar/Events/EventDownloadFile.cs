namespace Plinthar.Events;

/// <summary>Progress of a file download; the constructor takes the byte count before the data text.</summary>
public readonly struct EventDownloadFile : IEvent
{
    public readonly string? name;
    public readonly string? stage;
    public readonly string? data;
    public readonly int bytesDownloaded;

    public EventDownloadFile(string? name, string? stage, int bytesDownloaded, string? data)
    {
        this.name = name;
        this.stage = stage;
        this.data = data;
        this.bytesDownloaded = bytesDownloaded;
    }
}
