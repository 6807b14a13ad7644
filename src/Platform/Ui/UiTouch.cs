using System.Numerics;

namespace Platform.Ui;

/// <summary>A finger on the screen: its id stays the same while it touches.</summary>
public readonly record struct UiTouch(int FingerId, Vector2 Position);
