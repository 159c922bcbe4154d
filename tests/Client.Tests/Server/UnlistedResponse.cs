/*
 * An empty protobuf message that shares the stem Unlisted with its request, which keeps the stem
 * check from refusing the send first.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Client.Tests.Server;

/// <summary>The response class paired by name with <see cref="UnlistedRequest"/>.</summary>
public sealed class UnlistedResponse : IMessage<UnlistedResponse>
{
    public MessageDescriptor Descriptor => null!;

    public void MergeFrom(UnlistedResponse message)
    {
    }

    public void MergeFrom(CodedInputStream input) => input.SkipLastField();

    public void WriteTo(CodedOutputStream output)
    {
    }

    public int CalculateSize() => 0;

    public UnlistedResponse Clone() => new();

    public bool Equals(UnlistedResponse? other) => other is not null;

    public override bool Equals(object? obj) => obj is UnlistedResponse;

    /// <summary>
    /// All instances are equal, so they must share one hash code.
    /// </summary>
    public override int GetHashCode() => 1;
}
