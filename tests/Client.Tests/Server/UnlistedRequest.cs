/*
 * An empty protobuf message whose name fits the Request pattern, so that a send gets past the name
 * checks and fails at the endpoint table.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Client.Tests.Server;

/// <summary>A well-named request class that the endpoint table does not list.</summary>
public sealed class UnlistedRequest : IMessage<UnlistedRequest>
{
    public MessageDescriptor Descriptor => null!;

    public void MergeFrom(UnlistedRequest message)
    {
    }

    public void MergeFrom(CodedInputStream input) => input.SkipLastField();

    public void WriteTo(CodedOutputStream output)
    {
    }

    /// <summary>
    /// Must agree with WriteTo, which writes nothing.
    /// </summary>
    public int CalculateSize() => 0;

    public UnlistedRequest Clone() => new();

    public bool Equals(UnlistedRequest? other) => other is not null;

    public override bool Equals(object? obj) => obj is UnlistedRequest;

    public override int GetHashCode() => 1;
}
