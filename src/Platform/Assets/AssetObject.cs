// Asset objects: what packaged resources and bundles hand out (text, texture, sprite, audio clip,
// material, mesh, template, manifest).
//
// Contract:
// - An asset object is alive from creation until Destroy(); a destroyed object is not null, so code that
//   treats a destroyed asset as missing asks AssetObject.Alive(obj) (or obj.IsAlive).
// - Destroy releases what the object holds (GPU memory of a texture) and is idempotent.
// - Main thread for Destroy; the readable data of an object may be read from any thread.
using System.Diagnostics.CodeAnalysis;

namespace Platform.Assets;

public abstract class AssetObject
{
    protected AssetObject(string name)
    {
        Name = name;
    }

    public string Name { get; set; }

    public bool IsAlive { get; private set; } = true;

    /// <summary>True when the object exists and has not been destroyed.</summary>
    public static bool Alive([NotNullWhen(true)] AssetObject? obj) => obj is not null && obj.IsAlive;

    public void Destroy()
    {
        if (!IsAlive) return;
        IsAlive = false;
        OnDestroyed();
    }

    /// <summary>Releases what the object holds; called once, by Destroy.</summary>
    protected virtual void OnDestroyed() { }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
