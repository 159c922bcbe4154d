using System.Numerics;

namespace Engine.Input;

/// <summary>One finger on the screen this frame: its id, position in screen pixels (y up), movement and phase.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase);
