namespace Backend.Storage;

/// <summary>One player account with its display info and linked provider accounts ("" when not linked).</summary>
internal sealed record PlayerRow(ulong PlayerId, string Name, int Avatar, string FbId, string FbName, string FbEmail, string AppleId, string AppleEmail);
