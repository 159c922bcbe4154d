/*
 * Saves the pending notifications as JSON and reads them back at the next start. Write builds the
 * whole document in memory, puts it in a temporary file beside the target and then moves it into
 * place, so a failed save leaves the previous schedule as it was. Read is all or nothing: one
 * malformed entry sets the file aside and yields an empty list. Both methods log the failures they
 * catch instead of throwing, and their property names and units must stay in step.
 */
using System.Text.Json;
using Engine.Diagnostics;
using Engine.Mathematics;

namespace Sdk.Notifications;

/// <summary>
/// The pending notifications kept in the data folder (owner-only, written whole through a temporary file), so a
/// later start knows what is still to come and what fell due while the game was closed.
/// </summary>
internal static class NotificationScheduleFile
{
    /// <summary>
    /// Limits how many entries Read accepts; whatever follows the first 1024 in the file is
    /// ignored.
    /// </summary>
    private const int MaxEntries = 1024;

    public static List<(int Id, string Channel, LocalNotification Notification)> Read(string path)
    {
        var list = new List<(int, string, LocalNotification)>();
        // No file is the normal state before the first save, so it gives an empty list without
        // logging.
        if (!File.Exists(path))
        {
            return list;
        }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            foreach (var e in doc.RootElement.GetProperty("pending").EnumerateArray())
            {
                if (list.Count >= MaxEntries)
                {
                    break;
                }
                // Title, text, fire time, the two flags, colour, id and channel must be present,
                // or the lookup throws and the whole file is rejected. Icons, repeat and intent
                // data may be missing and become null. The stored UTC milliseconds are turned back
                // into local time, which is what FireTime holds.
                var n = new LocalNotification
                {
                    Title = e.GetProperty("title").GetString() ?? "",
                    Text = e.GetProperty("text").GetString() ?? "",
                    SmallIcon = e.TryGetProperty("smallIcon", out var si) ? si.GetString() : null,
                    LargeIcon = e.TryGetProperty("largeIcon", out var li) ? li.GetString() : null,
                    FireTime = DateTimeOffset.FromUnixTimeMilliseconds(e.GetProperty("fireTimeUtcMs").GetInt64()).LocalDateTime,
                    RepeatInterval = e.TryGetProperty("repeatMs", out var r) && r.ValueKind == JsonValueKind.Number ? TimeSpan.FromMilliseconds(r.GetInt64()) : null,
                    ShouldAutoCancel = e.GetProperty("autoCancel").GetBoolean(),
                    ShowTimestamp = e.GetProperty("showTimestamp").GetBoolean(),
                    IntentData = e.TryGetProperty("intentData", out var d) ? d.GetString() : null,
                };
                var c = e.GetProperty("color");
                n.Color = new Color(c[0].GetSingle(), c[1].GetSingle(), c[2].GetSingle(), c[3].GetSingle());
                list.Add((e.GetProperty("id").GetInt32(), e.GetProperty("channel").GetString() ?? "", n));
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException or KeyNotFoundException or FormatException or ArgumentException)
        {
            // an unreadable schedule is set aside, never a reason not to start
            EngineLog.Error("[Notifications] the notification schedule cannot be read and is set aside: " + ex.Message);
            try
            {
                // Moving the file away keeps its content from being overwritten by the next save;
                // an earlier set-aside copy is replaced. If the move fails too, the start still
                // goes on.
                File.Move(path, path + ".unreadable", overwrite: true);
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
            }
            // Drops entries parsed before the failure: if the third of five is malformed, the
            // first two are not returned either.
            list.Clear();
        }
        return list;
    }

    public static bool Write(string path, IReadOnlyList<(int Id, string Channel, LocalNotification Notification)> pending)
    {
        try
        {
            using var buffer = new MemoryStream();
            // The writer has its own block because disposing it flushes the last JSON into the
            // buffer, which is copied to disk further down.
            using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                w.WriteStartObject();
                w.WriteStartArray("pending");
                foreach (var (id, channel, n) in pending)
                {
                    w.WriteStartObject();
                    w.WriteNumber("id", id);
                    w.WriteString("channel", channel);
                    w.WriteString("title", n.Title);
                    w.WriteString("text", n.Text);
                    w.WriteString("smallIcon", n.SmallIcon);
                    w.WriteString("largeIcon", n.LargeIcon);
                    // Stored as UTC so the instant survives a change of time zone between runs; a
                    // FireTime not marked as UTC is taken as local. Fractions of a millisecond are
                    // lost.
                    w.WriteNumber("fireTimeUtcMs", new DateTimeOffset(n.FireTime).ToUnixTimeMilliseconds());
                    if (n.RepeatInterval is { } repeat)
                    {
                        // Written only when there is an interval, since Read takes a missing value
                        // as firing once. The cast drops fractions: 90 minutes becomes 5400000,
                        // while 1.5 ms becomes 1.
                        w.WriteNumber("repeatMs", (long)repeat.TotalMilliseconds);
                    }
                    w.WriteStartArray("color");
                    w.WriteNumberValue(n.Color.r);
                    w.WriteNumberValue(n.Color.g);
                    w.WriteNumberValue(n.Color.b);
                    w.WriteNumberValue(n.Color.a);
                    w.WriteEndArray();
                    w.WriteBoolean("autoCancel", n.ShouldAutoCancel);
                    w.WriteBoolean("showTimestamp", n.ShowTimestamp);
                    w.WriteString("intentData", n.IntentData);
                    w.WriteEndObject();
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            // The full path is resolved first so that a bare file name also has a parent folder to
            // create.
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            string temp = path + ".tmp";
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
            {
                // Setting this option on Windows throws, hence the check.
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            }
            using (var stream = new FileStream(temp, options))
            {
                buffer.Position = 0;
                buffer.CopyTo(stream);
                // The data is forced to disk before the move, so that the final name does not come
                // to point at content still waiting in a cache.
                stream.Flush(flushToDisk: true);
            }
            if (!OperatingSystem.IsWindows())
            {
                // The create mode applies only when the file is newly made; a temporary file left
                // by an interrupted save keeps its old permissions, so they are set again before
                // the move.
                File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error("[Notifications] the notification schedule could not be saved: " + ex.Message);
            return false;
        }
    }
}
