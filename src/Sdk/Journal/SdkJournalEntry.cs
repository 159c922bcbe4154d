using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Sdk.Journal;

/// <summary>One journal line: who called or answered, on which thread and frame, with which (safe) arguments.</summary>
public sealed class SdkJournalEntry
{
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public SdkJournalEntry(long sequence, DateTime timeUtc, int frame, string thread, string sdk, SdkEntryKind kind, string name, IReadOnlyList<SdkArg> args, string? fault)
    {
        Sequence = sequence;
        TimeUtc = timeUtc;
        Frame = frame;
        Thread = thread;
        Sdk = sdk;
        Kind = kind;
        Name = name;
        Args = args;
        Fault = fault;
    }

    public long Sequence { get; }

    public DateTime TimeUtc { get; }

    /// <summary>The engine's frame count when the line was written (0 without an engine).</summary>
    public int Frame { get; }

    /// <summary>"main" or "worker".</summary>
    public string Thread { get; }

    public string Sdk { get; }

    public SdkEntryKind Kind { get; }

    /// <summary>The operation called, or the callback answered.</summary>
    public string Name { get; }

    public IReadOnlyList<SdkArg> Args { get; }

    /// <summary>The scripted failure the call raised, if it raised one.</summary>
    public string? Fault { get; }

    /// <summary>The text of an argument, or null when the line has none of that name.</summary>
    public string? Arg(string name)
    {
        for (int i = 0; i < Args.Count; i++)
        {
            if (Args[i].Name == name)
            {
                return Args[i].Value;
            }
        }
        return null;
    }

    /// <summary>The line as one JSON object, for the journal file.</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream(256);
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteNumber("seq", Sequence);
            writer.WriteString("time", TimeUtc.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            writer.WriteNumber("frame", Frame);
            writer.WriteString("thread", Thread);
            writer.WriteString("sdk", Sdk);
            writer.WriteString(Kind == SdkEntryKind.Call ? "call" : "callback", Name);
            writer.WriteStartObject("args");
            for (int i = 0; i < Args.Count; i++)
            {
                var arg = Args[i];
                if (arg.IsJson)
                {
                    writer.WritePropertyName(arg.Name);
                    writer.WriteRawValue(arg.Value, skipInputValidation: false);
                }
                else
                {
                    writer.WriteString(arg.Name, arg.Value);
                }
            }
            writer.WriteEndObject();
            if (Fault is not null)
            {
                writer.WriteString("fault", Fault);
            }
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>The line as a person reads it: "Adjust.trackEvent(eventToken=abc1, ...)", answers marked with "->".</summary>
    public override string ToString()
    {
        var text = new StringBuilder(64);
        text.Append(Kind == SdkEntryKind.Callback ? "-> " : string.Empty).Append(Sdk).Append('.').Append(Name).Append('(');
        for (int i = 0; i < Args.Count; i++)
        {
            if (i > 0)
            {
                text.Append(", ");
            }
            text.Append(Args[i].Name).Append('=').Append(Args[i].Value);
        }
        text.Append(')');
        if (Kind == SdkEntryKind.Callback || Thread != "main")
        {
            text.Append(" [").Append(Thread).Append(']');
        }
        if (Fault is not null)
        {
            text.Append(" !! ").Append(Fault);
        }
        return text.ToString();
    }
}
