// The sprites cut from a texture. A texture file "name.png" may have a companion "name.png.json":
//   {"sprites": [{"name": "btn_ok", "rect": [0, 0, 64, 32], "pivot": [0.5, 0.5]}, ...]}
// (rect in pixels, origin top-left; pivot 0..1, default the centre). Without a companion the texture
// has one sprite of its own name covering it whole.
using System.Numerics;
using System.Text.Json;

namespace Platform.Assets;

public static class SpriteSheet
{
    public const string CompanionExtension = ".json";

    /// <summary>Reads a companion file; throws <see cref="JsonException"/> or <see cref="FormatException"/>.</summary>
    public static IReadOnlyList<SpriteInfo> Parse(ReadOnlySpan<byte> json)
    {
        using var doc = JsonDocument.Parse(json.ToArray());
        var result = new List<SpriteInfo>();
        if (!doc.RootElement.TryGetProperty("sprites", out var sprites)) return result;
        foreach (var s in sprites.EnumerateArray())
        {
            var name = s.GetProperty("name").GetString() ?? throw new FormatException("a sprite needs a name");
            var r = JsonVectors.ReadFloats(s.GetProperty("rect"), 4, 4);
            var pivot = s.TryGetProperty("pivot", out var p) ? JsonVectors.ReadVector2(p) : new Vector2(0.5f);
            result.Add(new SpriteInfo(name, new SpriteRect(r[0], r[1], r[2], r[3]), pivot));
        }
        return result;
    }

    /// <summary>The single whole-texture sprite of a texture without a companion.</summary>
    public static IReadOnlyList<SpriteInfo> Whole(string name) => [new SpriteInfo(name, null, new Vector2(0.5f))];

    /// <summary>Makes the sprites over a decoded texture (a missing rect covers it whole).</summary>
    public static Sprite[] Cut(Texture texture, IReadOnlyList<SpriteInfo> sprites)
    {
        var result = new Sprite[sprites.Count];
        for (var i = 0; i < result.Length; i++)
        {
            var s = sprites[i];
            result[i] = new Sprite(s.Name, texture, s.Rect ?? new SpriteRect(0, 0, texture.Width, texture.Height), s.Pivot);
        }
        return result;
    }
}
