using System.Numerics;

namespace Kestrune.Engine;

/// <summary>One finger this frame. Positions are screen pixels, origin top-left, y down.
/// <see cref="FromKeyboard"/> marks a tap made with a key (Space, Enter, a gamepad button): it is never over the UI.</summary>
public readonly record struct Touch(int FingerId, TouchPhase Phase, Vector2 Position, bool FromKeyboard = false);
