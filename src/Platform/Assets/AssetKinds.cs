// Asset kinds: the "kind" of an asset in a bundle index, the file extensions of packaged resources that
// map to each kind, and the decoder that turns stored bytes into an asset object.
//
// Decoders run on any thread (bundle and packaged loads decode on the pool). A decoder that fails
// throws; the caller logs the failure and hands out null.
using Platform.Scene.Templates;

namespace Platform.Assets;

public static class AssetKinds
{
    public const string Text = "text";
    public const string Texture = "texture";
    public const string Sprite = "sprite";
    public const string Template = "template";
    public const string Mesh = "mesh";
    public const string Material = "material";
    public const string Audio = "audio";
    public const string RenderTexture = "renderTexture";
    public const string Manifest = "manifest";

    private static readonly Dictionary<string, string> ExtensionKinds = new(StringComparer.OrdinalIgnoreCase)
    {
        [".txt"] = Text,
        [".bytes"] = Text,
        [".csv"] = Text,
        [".png"] = Texture,
        [".jpg"] = Texture,
        [".template"] = Template,
        [".obj"] = Mesh,
        [".mat"] = Material,
        [".wav"] = Audio,
        [".ogg"] = Audio,
        [".rendertexture"] = RenderTexture,
    };

    private static readonly Dictionary<string, Type> KindTypes = new(StringComparer.Ordinal)
    {
        [Text] = typeof(TextAsset),
        [Texture] = typeof(Assets.Texture),
        [Sprite] = typeof(Assets.Sprite),
        [Template] = typeof(ObjectTemplate),
        [Mesh] = typeof(Assets.Mesh),
        [Material] = typeof(Assets.Material),
        [Audio] = typeof(AudioClip),
        [RenderTexture] = typeof(Assets.RenderTexture),
        [Manifest] = typeof(BundleManifest),
    };

    /// <summary>The kind of a file by its last extension, or null when the extension is not an asset.</summary>
    public static string? OfExtension(string extension) =>
        ExtensionKinds.TryGetValue(extension, out var kind) ? kind : null;

    /// <summary>The object type a kind decodes to (null for an unknown kind).</summary>
    public static Type? TypeOf(string kind) => KindTypes.TryGetValue(kind, out var t) ? t : null;

    /// <summary>Whether compressing the stored bytes pays (text-like kinds).</summary>
    public static bool IsCompressible(string kind) => kind is not (Texture or Audio);

    /// <summary>Decodes stored bytes; <paramref name="fileType"/> is the source file's extension.</summary>
    public static AssetObject Decode(string kind, string name, byte[] bytes, string fileType) => kind switch
    {
        Text => new TextAsset(name, bytes),
        Texture => Assets.Texture.Decode(name, bytes, fileType.Length > 0 ? fileType : ".png")
                   ?? throw new FormatException($"\"{name}\" is not a readable image"),
        Template => ObjectTemplate.FromJson(name, bytes),
        Mesh => Assets.Mesh.FromObj(name, bytes),
        Material => Assets.Material.FromJson(name, bytes),
        Audio => new AudioClip(name, bytes, fileType),
        RenderTexture => Assets.RenderTexture.FromJson(name, bytes),
        Manifest => BundleManifest.FromJson(name, bytes),
        _ => throw new FormatException($"unknown asset kind \"{kind}\""),
    };
}
