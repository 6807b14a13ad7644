using Platform.Assets;

/// <summary>A data asset holding a list of assets, found by name.</summary>
public class AssetPacker : AssetObject
{
    public AssetObject?[] assets = [];

    public AssetPacker(string name) : base(name)
    {
    }

    /// <summary>The first entry that exists and is named <paramref name="objName"/>, else null.</summary>
    public AssetObject? GetAsset(string objName)
    {
        foreach (var asset in assets)
        {
            if (Alive(asset) && string.Equals(asset.Name, objName, StringComparison.Ordinal)) return asset;
        }
        return null;
    }

    /// <summary>That entry when it is a sprite, else null.</summary>
    public Sprite? GetSprite(string objName) => GetAsset(objName) as Sprite;
}
