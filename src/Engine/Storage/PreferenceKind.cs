namespace Engine.Storage;

/// <summary>The kind of a stored preference value.</summary>
internal enum PreferenceKind
{
    Int,
    Float,
    String,
}
