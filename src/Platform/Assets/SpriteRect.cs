namespace Platform.Assets;

/// <summary>A rectangle in texture pixels, origin top-left.</summary>
public readonly record struct SpriteRect(float X, float Y, float Width, float Height);
