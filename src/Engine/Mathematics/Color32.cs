namespace Engine.Mathematics;

/// <summary>An RGBA colour with one byte per channel, as vertices carry it.</summary>
public readonly record struct Color32(byte r, byte g, byte b, byte a);
