// The skeletal 2D animation kinds (module "Skeletal"): the track mixer (animation state), its track entries
// and the bone pose (skeleton); Skeletal.Engine: the bone animation, bone graphic and bone renderer
// components. The desktop platform has no skeletal runtime: the kinds are tables without members, and the
// delegate constructors make delegates that scripts can hand on and invoke (Delegate:Invoke).
using Platform.Lua;

/// <summary>A step of a bone component (its bones updated, or its mesh generated).</summary>
internal delegate void BonesHook(object component);

/// <summary>A bone renderer's instructions or mesh, handed to a script.</summary>
internal delegate void RenderHook(object renderer);

/// <summary>A track entry's moment (started, ended, completed, disposed).</summary>
internal delegate void TrackEntryHook(object entry);

/// <summary>An event keyed on a track entry's timeline.</summary>
internal delegate void TrackEventHook(object entry, object keyedEvent);

internal static class SkeletalBinding
{
    public const string Module = "Skeletal";

    public static void Register(LuaRegistrar r)
    {
        r.BeginModule(Module);
        Bound.Kind(r, "TrackMixer");
        Bound.Kind(r, "TrackEntry");
        Bound.Kind(r, "BonePose");
        r.BeginModule("Engine");
        Bound.Kind(r, "BoneAnimation");
        Bound.Kind(r, "BoneGraphic");
        Bound.Kind(r, "BoneRenderer");
        r.DelegateConstructor<BonesHook>("UpdateBones");
        r.DelegateConstructor<BonesHook>("MeshGenerated");
        r.BeginModule("BoneRenderer");
        r.DelegateConstructor<RenderHook>("InstructionsReady");
        r.DelegateConstructor<RenderHook>("RendererReady");
        r.EndModule();
        r.BeginModule("BoneGraphic");
        r.DelegateConstructor<RenderHook>("MeshReady");
        r.EndModule();
        r.EndModule();
        r.BeginModule("TrackMixer");
        r.DelegateConstructor<TrackEntryHook>("TrackEntryCallback");
        r.DelegateConstructor<TrackEventHook>("TrackEventCallback");
        r.EndModule();
        r.EndModule();
    }

    public static void RegisterFactories(LuaVm state)
    {
        state.RegisterDelegate<BonesHook>(f => component => f.Call(component));
        state.RegisterDelegate<RenderHook>(f => renderer => f.Call(renderer));
        state.RegisterDelegate<TrackEntryHook>(f => entry => f.Call(entry));
        state.RegisterDelegate<TrackEventHook>(f => (entry, e) => f.Call(entry, e));
    }
}
