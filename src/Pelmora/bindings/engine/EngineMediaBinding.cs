// The engine module's assets, cameras, renderers, particles, audio and animation kinds, and its packaged
// resources, bundles, asynchronous operations and web requests. Kinds the desktop platform has no objects
// of (lights, line and trail views, the animation player and its wrap styles, the renderer base) are
// tables without members (Bound.Kind).
using System.Numerics;
using Platform.Assets;
using Platform.Audio;
using Platform.Lua;
using Platform.Rendering;
using Platform.Rendering.Particles;
using Platform.Scene;
using Platform.Scene.Templates;
using Platform.Web;

/// <summary>
/// Binds the engine's asset, camera, sound, particle, curve, loading and web request classes for
/// scripts. EngineBinding.Register calls Register and, after physics and the services,
/// RegisterResources, both with the Engine module open; RegisterMeshView and RegisterRenderTexture
/// wait until a script first requires their names. The lambdas mostly forward to the engine object
/// and settle what a nil argument means: lookups tend to answer nil or false, while calls that must
/// produce or change something raise a script error. Handlers written with r.Function check their
/// own argument count, in which self is the first argument of a method.
/// </summary>
internal static class EngineMediaBinding
{
    public static void Register(LuaRegistrar r)
    {
        r.BeginClass<Material>(baseType: typeof(AssetObject));
        // Each material made by a script starts with the name "Material"; the name property of the
        // Asset base can change it.
        r.Constructor(() => new Material("Material"));
        // Assigning nil selects the "lit" shader, so a material is not left with a null one.
        r.Property<Material, string>("shader", m => m.Shader, (m, v) => m.Shader = v ?? "lit");
        r.MethodFunc<Material, string?, bool>("HasProperty", (m, p) => p is not null && m.HasProperty(p));
        r.Function("GetFloat", c =>
        {
            // The count includes self, so scripts pass exactly one argument: m:GetFloat(key).
            c.CheckCount(2);
            var m = c.CheckSelf<Material>();
            // The type of the argument picks the overload: a number goes to the integer one,
            // anything else is read as a property name. A nil name is looked up as "" and raises
            // no error here.
            return c.Push(c.Is<double>(2) ? m.GetFloat(c.CheckInt(2)) : m.GetFloat(c.CheckString(2) ?? ""));
        }, LuaResults.One);
        r.Function("SetFloat", c =>
        {
            c.CheckCount(3);
            var m = c.CheckSelf<Material>();
            // Same choice of overload as in GetFloat, but a nil name is an error: a write under an
            // empty name would hide the script's mistake.
            if (c.Is<double>(2)) m.SetFloat(c.CheckInt(2), c.CheckFloat(3));
            else m.SetFloat(c.CheckString(2) ?? throw c.ArgumentError(2, "string or number"), c.CheckFloat(3));
            return 0;
        }, LuaResults.None);
        r.MethodFunc<Material, string?, Vector4>("GetColor", (m, p) => m.GetColor(p ?? ""));
        // A nil name is refused on writing, while GetColor above looks it up as "".
        r.Method<Material, string?, Vector4>("SetColor", (m, p, v) => m.SetColor(p ?? throw new LuaScriptException("a property name is required"), v));
        r.MethodFunc<Material, Material>("Clone", m => m.Clone());
        r.EndClass();

        Bound.Kind(r, "LightSource");

        // The main camera's view of the board, in window pixels (origin bottom left; z the depth).
        r.BeginClass<CameraView>("Camera", typeof(Component));
        // Read anew on each access, so a script sees the present main camera, or nil when there is
        // none.
        r.StaticProperty("main", () => CameraView.Main);
        // The nullable result lets a missing main camera come back as nil, so scripts must test
        // the result before using its fields. ScreenToWorld follows the same rule.
        r.StaticFunc<Vector3, Vector3?>("WorldToScreen", world => CameraView.Main?.WorldToScreen(world));
        r.StaticFunc<Vector3, Vector3?>("ScreenToWorld", screen => CameraView.Main?.ScreenToWorld(screen));
        r.Property<CameraView, float>("halfHeight", v => v.HalfHeight, (v, h) => v.HalfHeight = h);
        r.Property<CameraView, float>("nearClip", v => v.NearClip, (v, n) => v.NearClip = n);
        r.Property<CameraView, float>("farClip", v => v.FarClip, (v, f) => v.FarClip = f);
        r.EndClass();

        r.BeginClass<SoundPlayer>(baseType: typeof(Component));
        // The clip may be nil in both directions: a player can have none, and a script can take it
        // away by assigning nil.
        r.Property<SoundPlayer, AudioClip?>("clip", p => p.Clip, (p, v) => p.Clip = v);
        r.Property<SoundPlayer, float>("volume", p => p.Volume, (p, v) => p.Volume = v);
        r.Property<SoundPlayer, float>("pitch", p => p.Pitch, (p, v) => p.Pitch = v);
        r.Property<SoundPlayer, bool>("loop", p => p.Loop, (p, v) => p.Loop = v);
        r.Property<SoundPlayer, float>("spatial", p => p.Spatial, (p, v) => p.Spatial = v);
        r.Property<SoundPlayer, bool>("isPlaying", p => p.IsPlaying);
        r.Method<SoundPlayer>("Play", p => p.Play());
        r.Method<SoundPlayer>("Stop", p => p.Stop());
        r.EndClass();

        r.BeginClass<AudioClip>(baseType: typeof(AssetObject));
        r.Property<AudioClip, float>("length", a => a.Length);
        r.Property<AudioClip, int>("channels", a => a.Channels);
        r.Property<AudioClip, int>("sampleRate", a => a.SampleRate);
        r.EndClass();

        r.BeginClass<Texture>(baseType: typeof(AssetObject));
        r.Property<Texture, int>("width", t => t.Width);
        r.Property<Texture, int>("height", t => t.Height);
        r.EndClass();

        r.BeginStaticLibrary("ShaderProperties");
        // A nil name is refused because the result is a plain int, which has no value to stand for
        // "no property".
        r.StaticFunc<string?, int>("ToId", name => PropertyIds.Of(name ?? throw new LuaScriptException("a property name is required")));
        r.StaticFunc<int, string>("NameOf", PropertyIds.NameOf);
        r.EndStaticLibrary();

        Bound.Kind(r, "Renderer");
        Bound.Kind(r, "LineView");
        Bound.Kind(r, "TrailView");

        r.BeginClass<ParticleEmitter>(baseType: typeof(Component));
        r.Property<ParticleEmitter, bool>("isPlaying", p => p.IsPlaying);
        r.Property<ParticleEmitter, bool>("loop", p => p.Loop, (p, v) => p.Loop = v);
        r.Property<ParticleEmitter, float>("duration", p => p.Duration, (p, v) => p.Duration = v);
        r.Property<ParticleEmitter, Vector4>("startColor", p => p.StartColor, (p, v) => p.StartColor = v);
        r.Property<ParticleEmitter, float>("rateOverTime", p => p.RateOverTime, (p, v) => p.RateOverTime = v);
        r.Function("Play", c =>
        {
            if (c.Count is not (1 or 2)) throw c.NoOverload();
            // A missing flag counts as true: p:Play() has a count of 1 and passes true,
            // p:Play(false) has 2 and passes false. The count is tested first so that CheckBool
            // reads only an argument that was given.
            c.CheckSelf<ParticleEmitter>().Play(c.Count == 1 || c.CheckBool(2));
            return 0;
        }, LuaResults.None);
        r.Function("Stop", c =>
        {
            if (c.Count is < 1 or > 3) throw c.NoOverload();
            // The two flags have opposite defaults, true for the first and false for the second.
            // p:Stop() passes (true, false), p:Stop(false) passes (false, false) and p:Stop(true,
            // true) passes both as true.
            c.CheckSelf<ParticleEmitter>().Stop(c.Count < 2 || c.CheckBool(2), c.Count == 3 && c.CheckBool(3));
            return 0;
        }, LuaResults.None);
        r.EndClass();

        Bound.Kind(r, "AnimationPlayer");
        Bound.Kind(r, "WrapStyle");

        r.BeginClass<Sprite>(baseType: typeof(AssetObject));
        r.Property<Sprite, Texture>("texture", s => s.Texture);
        r.Property<Sprite, Vector2>("pivot", s => s.Pivot);
        r.EndClass();
        // Adds no members of its own, but scripts need the class to hold a loaded template and
        // hand it to SceneObject.Instantiate; its name comes from the Asset base.
        r.BeginClass<ObjectTemplate>(baseType: typeof(AssetObject));
        r.EndClass();
        r.BeginClass<TextAsset>(baseType: typeof(AssetObject));
        r.Property<TextAsset, string>("text", t => t.Text);
        r.EndClass();
        r.BeginClass<Mesh>(baseType: typeof(AssetObject));
        // Counted from the vertex array on each read.
        r.Property<Mesh, int>("vertexCount", m => m.Vertices.Length);
        r.Property<Mesh, Vector3>("boundsSize", m => m.Bounds.Size);
        r.EndClass();

        // A keyed curve (difficulty curves of the level tooling): New(), AddKey(time, value [, inTangent,
        // outTangent]), Evaluate(time).
        r.BeginClass<KeyedCurve>();
        r.Constructor(() => new KeyedCurve());
        r.Function("AddKey", c =>
        {
            // With self counted, 3 means time and value, and 5 adds both tangents. A count of 4
            // would give only one tangent and is refused.
            if (c.Count is not (3 or 5)) throw c.NoOverload();
            var curve = c.CheckSelf<KeyedCurve>();
            curve.AddKey(c.Count == 3
                ? new CurveKey(c.CheckFloat(2), c.CheckFloat(3))
                : new CurveKey(c.CheckFloat(2), c.CheckFloat(3), c.CheckFloat(4), c.CheckFloat(5)));
            return 0;
        }, LuaResults.None);
        r.MethodFunc<KeyedCurve, float, float>("Evaluate", (curve, t) => curve.Evaluate(t));
        r.EndClass();
    }

    /// <summary>Packaged resources, asset bundles, asynchronous operations and web requests.</summary>
    public static void RegisterResources(LuaRegistrar r)
    {
        r.BeginStaticLibrary("Resources");
        // A nil path gives nil here, but an error in LoadAsync, whose callers expect a request
        // they can go on to query.
        r.StaticFunc<string?, AssetObject?>("Load", path => path is null ? null : PackagedResources.Load(path));
        r.StaticFunc<string?, AssetLoadRequest>("LoadAsync", path => PackagedResources.LoadAsync(path ?? throw new LuaScriptException("a path is required")));
        // Returns an operation, so a script can follow it through isDone or OnCompleted, as with a
        // load.
        r.StaticFunc<AssetOperation>("UnloadUnusedAssets", PackagedResources.UnloadUnusedAssets);
        r.EndStaticLibrary();

        r.BeginClass<Bundle>();
        r.StaticFunc<string?, Bundle?>("LoadFromFile", path => path is null ? null : Bundle.LoadFromFile(path));
        // Nil is the answer both for a nil name and when FindOpen finds no bundle, so scripts need
        // a single test.
        r.StaticFunc<string?, Bundle?>("FindOpen", name => name is null ? null : Bundle.FindOpen(name));
        r.Property<Bundle, string>("name", b => b.Name);
        r.Property<Bundle, bool>("isOpen", b => b.IsOpen);
        r.MethodFunc<Bundle, string[]>("GetAllAssetNames", b => b.GetAllAssetNames());
        r.MethodFunc<Bundle, string?, bool>("Contains", (b, name) => name is not null && b.Contains(name));
        r.MethodFunc<Bundle, string?, AssetObject?>("LoadAsset", (b, name) => name is null ? null : b.LoadAsset(name));
        r.EndClass();

        r.BeginClass<AssetOperation>();
        r.Property<AssetOperation, bool>("isDone", o => o.IsDone);
        // Only the message text crosses into the script; nil means that no error is recorded,
        // which is also the case for an operation still under way.
        r.Property<AssetOperation, string?>("error", o => o.Error?.Message);
        r.Method<AssetOperation, Action<AssetOperation>?>("OnCompleted", (o, f) =>
        {
            // Handlers add up: calling OnCompleted twice subscribes twice. Nil is ignored, and
            // scripts get no call here to unsubscribe.
            if (f is not null) o.Completed += f;
        });
        r.EndClass();
        // isDone, error and OnCompleted come from the AssetOperation base, so only the loaded
        // asset is added. It can be nil, so scripts should check it as well as isDone.
        r.BeginClass<AssetLoadRequest>(baseType: typeof(AssetOperation));
        r.Property<AssetLoadRequest, AssetObject?>("asset", q => q.Asset);
        r.EndClass();

        r.BeginClass<WebRequest>();
        // The error is raised at the call that lacks the address, before a request object exists.
        r.StaticFunc<string?, WebRequest>("Get", url => WebRequest.Get(url ?? throw new LuaScriptException("a URL is required")));
        r.StaticFunc<string?, WebRequest>("GetTexture", url => WebRequest.GetTexture(url ?? throw new LuaScriptException("a URL is required")));
        r.Property<WebRequest, string>("url", q => q.Url);
        r.Property<WebRequest, string>("method", q => q.Method);
        // The one property of a request that scripts can set; the others only report on it.
        r.Property<WebRequest, int>("timeout", q => q.Timeout, (q, v) => q.Timeout = v);
        r.Property<WebRequest, bool>("isDone", q => q.IsDone);
        r.Property<WebRequest, bool>("isNetworkError", q => q.IsNetworkError);
        r.Property<WebRequest, bool>("isHttpError", q => q.IsHttpError);
        r.EndClass();
    }

    /// <summary>The mesh view, bound on the first require of "Engine.MeshView".</summary>
    public static void RegisterMeshView(LuaRegistrar r)
    {
        // The enum is bound along with the class because the primitive property takes its values;
        // neither exists for scripts until the require.
        r.BeginEnum<MeshPrimitive>();
        r.EndEnum();
        r.BeginClass<MeshView>(baseType: typeof(Component));
        r.Property<MeshView, MeshPrimitive>("primitive", m => m.Primitive, (m, v) => m.Primitive = v);
        r.Property<MeshView, Vector4>("color", m => m.Color, (m, v) => m.Color = v);
        r.Property<MeshView, Vector3>("size", m => m.Size, (m, v) => m.Size = v);
        r.EndClass();
    }

    /// <summary>The render texture, bound on the first require of "Engine.RenderTexture".</summary>
    public static void RegisterRenderTexture(LuaRegistrar r)
    {
        r.BeginClass<RenderTexture>(baseType: typeof(AssetObject));
        // Width and height are handed to the constructor as given, and each texture made this way
        // gets the same name until a script changes it.
        r.StaticFunc<int, int, RenderTexture>("Create", (w, h) => new RenderTexture("RenderTexture", w, h));
        // Width and height are bound again here because the base given is AssetObject, not
        // Texture, so the members bound for Texture are not inherited.
        r.Property<RenderTexture, int>("width", t => t.Width);
        r.Property<RenderTexture, int>("height", t => t.Height);
        r.Method<RenderTexture>("Release", t => t.Release());
        r.EndClass();
    }
}
