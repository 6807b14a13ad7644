using System.Numerics;

namespace Platform.Assets;

/// <summary>A sprite of a sheet: its name, rectangle (null: the whole texture) and pivot.</summary>
public sealed record SpriteInfo(string Name, SpriteRect? Rect, Vector2 Pivot);
