// Plays the visual effects: particle templates from the effect folder, placed in the UI, in the scene or
// flying along a path, tracked until they are destroyed.
//
// Contract:
// - One instance for the process, made on first use. Main thread only.
// - Every effect made by PlayUIGfxByName, Play3DUIGfxByName and DoParticleObjectMove is tracked until
//   the auto-destroy poll, DestroyGfx or DestroyAllGfx removes it. DoParticlesMove effects are not
//   tracked: their mover destroys them when their particles are done.
// - The auto-destroy poll runs on the process-wide frame-task host (CoroutineManager): it destroys a
//   one-shot effect once its particles, children included, are gone (checked every 0.3 s of scaled
//   time); an effect that is not playing at the first check, or a looping one, is never auto-destroyed.
// - Sorting orders: the effect's root emitter gets the order, each level of children one more.
using System.Collections;
using System.Numerics;
using Platform.Diagnostics;
using Platform.Rendering.Particles;
using Platform.Scene;
using Platform.Scene.Templates;
using Platform.Timing;
using Platform.Ui;
using Tebrin.Core;

namespace Pelmora.Game;

public class GfxManager
{
    /// <summary>What the manager knows of a tracked effect.</summary>
    public struct ParticleInfo
    {
        public ParticleEmitter? _particleSys;
        public bool isLoop;
    }

    private static GfxManager? _instance;

    private static readonly string _gfxDirPath = "Assets/External/Prefabs/Prefab_Eff/";

    private static bool _readersRegistered;

    private readonly Dictionary<SceneObject, ParticleInfo> _particleDic = new(64);

    public static GfxManager Instance => _instance ??= new GfxManager();

    public static string GfxDirPath => _gfxDirPath;

    /// <summary>The effects tracked now.</summary>
    internal IReadOnlyDictionary<SceneObject, ParticleInfo> Tracked => _particleDic;

    public void PlayUIGfxByName(string gfxName, Vector3? pos = null, Vector3? scale = null, Transform? parenPanel = null,
        int? orderInLayer = null, bool destroyOnFinish = false)
    {
        var position = pos ?? Vector3.Zero;
        var localScale = scale ?? Vector3.One;
        var gfx = LoadGfx(gfxName);
        var system = RootSystem(gfx);
        if (parenPanel is not null)
        {
            gfx.Transform.SetParent(parenPanel, keepWorld: false);
            if (parenPanel.Owner.GetComponent<Canvas>() is { } canvas) orderInLayer = canvas.SortingOrder;
        }
        gfx.Transform.LocalPosition = position;
        gfx.Transform.LocalScale = localScale;
        var isLoop = false;
        ParticleOrtherSetting(gfx, orderInLayer ?? 0, orderInLayer.HasValue, ref isLoop);
        Track(gfx, system, isLoop);
        if (!isLoop && destroyOnFinish) CoroutineManager.Instance.StartCoroutine(InternalAutoDestroyGfx(gfx));
    }

    public void Play3DUIGfxByName(string gfxName, Vector3? pos = null, Vector3? scale = null, bool destroyOnFinish = false)
    {
        var gfx = LoadGfx(gfxName);
        var system = RootSystem(gfx);
        gfx.Transform.LocalPosition = pos ?? Vector3.Zero;
        gfx.Transform.LocalScale = scale ?? Vector3.One;
        var isLoop = false;
        ParticleOrtherSetting(gfx, 0, false, ref isLoop);
        Track(gfx, system, isLoop);
        if (!isLoop && destroyOnFinish) CoroutineManager.Instance.StartCoroutine(InternalAutoDestroyGfx(gfx));
    }

    /// <summary>Makes the effect and moves it from <paramref name="startPos"/> to <paramref name="endPos"/>
    /// through the control points given; <paramref name="p2"/> needs <paramref name="p1"/>.</summary>
    public void DoParticleObjectMove(string gfxName, Vector3 startPos, Vector3 endPos, Vector3? p1 = null, Vector3? p2 = null)
    {
        // Refused before anything is made, so a bad call leaves nothing behind.
        ParticleObjectMove.CheckControlPoints(p1, p2);
        var gfx = LoadGfx(gfxName);
        var mover = gfx.AddComponent<ParticleObjectMove>();
        mover.SetObjMoveData(startPos, endPos, p1, p2);
        var isLoop = false;
        ParticleOrtherSetting(gfx, 0, false, ref isLoop);
        Track(gfx, gfx.GetComponent<ParticleEmitter>(), isLoop);
        if (!isLoop) CoroutineManager.Instance.StartCoroutine(InternalAutoDestroyGfx(gfx));
    }

    public void DoParticlesMove(string gfxName, Vector3 startPos, Vector3 endPos, int maxNum, Action<int>? callback)
    {
        var gfx = LoadGfx(gfxName);
        var mover = gfx.GetComponent<ParticleMove>() ?? gfx.GetComponentInChildren<ParticleMove>();
        if (mover is null)
        {
            Log.Error("not ParticleMove ");
            return;
        }
        mover.Play(startPos, endPos, maxNum, callback);
    }

    /// <summary>Forgets and destroys a tracked effect; an object the manager did not make is left alone.</summary>
    public void DestroyGfx(SceneObject? particleObj)
    {
        if (particleObj is null || !_particleDic.Remove(particleObj)) return;
        SceneObject.Destroy(particleObj);
    }

    public void DestroyAllGfx()
    {
        foreach (var gfx in _particleDic.Keys)
        {
            if (gfx.IsAlive) SceneObject.Destroy(gfx);
        }
        _particleDic.Clear();
    }

    /// <summary>Gives every active emitter under <paramref name="go"/> the sorting order, then plays
    /// <paramref name="go"/>'s emitter, else the first one below it.</summary>
    public static void PlayParticle(SceneObject? go, int orderInLayer)
    {
        if (go is null || !go.IsAlive) return;
        foreach (var emitter in go.GetComponentsInChildren<ParticleEmitter>())
        {
            if (emitter.IsActiveAndEnabled) emitter.SortingOrder = orderInLayer;
        }
        var system = go.GetComponent<ParticleEmitter>() ?? go.GetComponentInChildren<ParticleEmitter>();
        system?.Play();
    }

    public override string ToString() => "Pelmora.Game.GfxManager";

    private static SceneObject LoadGfx(string gfxName)
    {
        EnsureReaders();
        return ResourceLoader.LoadGameObject(_gfxDirPath + gfxName);
    }

    private static void EnsureReaders()
    {
        if (_readersRegistered) return;
        _readersRegistered = true;
        if (!TemplateComponentReaders.IsRegistered(ParticleTemplateReaders.EmitterType)) ParticleTemplateReaders.Register();
        if (!TemplateComponentReaders.IsRegistered(ParticleMove.TemplateType)) ParticleMove.RegisterTemplateReader();
    }

    // The effect's own emitter, else the one on its first child.
    private static ParticleEmitter? RootSystem(SceneObject gfx)
    {
        var own = gfx.GetComponent<ParticleEmitter>();
        if (own is not null) return own;
        foreach (var child in gfx.Children) return child.GetComponent<ParticleEmitter>();
        return null;
    }

    private static void ParticleOrtherSetting(SceneObject root, int order, bool needSetDepth, ref bool isLoop)
    {
        var system = root.GetComponent<ParticleEmitter>();
        if (system is not null)
        {
            if (system.Loop) isLoop = true;
            if (needSetDepth) system.SortingOrder = order;
        }
        foreach (var child in root.Children.ToArray()) ParticleOrtherSetting(child, order + 1, needSetDepth, ref isLoop);
    }

    private void Track(SceneObject gfx, ParticleEmitter? system, bool isLoop)
    {
        if (_particleDic.ContainsKey(gfx)) return;
        _particleDic.Add(gfx, new ParticleInfo { _particleSys = system, isLoop = isLoop });
    }

    private IEnumerator InternalAutoDestroyGfx(SceneObject particleObj)
    {
        if (!_particleDic.TryGetValue(particleObj, out var info) || info._particleSys is not { } system) yield break;
        if (!system.IsPlaying)
        {
            yield return null;
            yield break;
        }
        while (system.IsRunning(withChildren: true))
        {
            yield return Wait.Seconds(0.3f);
            // Destroyed or forgotten meanwhile: nothing more to do.
            if (!particleObj.IsAlive || particleObj.DestroyPending || !_particleDic.ContainsKey(particleObj)) yield break;
        }
        _particleDic.Remove(particleObj);
        SceneObject.Destroy(particleObj);
        yield return null;
    }

    internal static void ResetStatics() => _instance = null;
}
