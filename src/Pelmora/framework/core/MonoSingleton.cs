using Platform.Scene;

namespace Tebrin.Core;

/// <summary>A singleton component on its own persistent scene object "Mono Singleton:" + the type's
/// namespace-qualified name, created on first use (and again after that object was destroyed).</summary>
public abstract class MonoSingleton<T> : Component where T : Component, new()
{
    private static T? _instance;

    public static T Instance
    {
        get
        {
            if (_instance is not null && _instance.IsAlive) return _instance;
            var obj = new SceneObject("Mono Singleton:" + typeof(T).FullName);
            obj.KeepAcrossLoads();
            obj.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            obj.Transform.LocalEulerAngles = System.Numerics.Vector3.Zero;
            obj.Transform.LocalScale = System.Numerics.Vector3.One;
            _instance = obj.AddComponent<T>();
            Singletons.Created(static () => _instance = null);
            return _instance;
        }
    }

    /// <summary>Whether the singleton exists and is alive (never creates it).</summary>
    public static bool HasInstance => _instance is not null && _instance.IsAlive;
}
