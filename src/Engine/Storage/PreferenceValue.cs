namespace Engine.Storage;

/// <summary>One stored preference: its kind and value.</summary>
internal readonly record struct PreferenceValue(PreferenceKind Kind, int Int, float Float, string? Text);
