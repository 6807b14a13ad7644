/*
 * Merge turns a matched pair into stars and, in HasNewElement, a queued spawn: it raises the combo
 * through ChangeStar, destroys both entities and offers their objects to the script. ChangeStar
 * and MergeCallback share the static combo count, which also sets the star timer's length. The
 * prop methods write time tags through the state machine or call the drag system, and tally their
 * use in LeveData. A level must be running, because the world, state machine and level record have
 * to exist.
 */
using System.Numerics;
using Pelmora.Game.Native;
using Pelmora.Game.State;
using Pelmora.Game.System;
using Pelmora.Game.Tag;
using Platform.Ecs;
using Platform.Physics;
using Tebrin.Core;

namespace Pelmora.Game;

// The merge of a pair, the combo stars and the time props.
public partial class Game
{
    public void Merge(EntityId entity0, EntityId entity1, Vector2 position, PropEnum propType)
    {
        var world = _world!;
        var fsm = _fsm!;
        position.X = Math.Max(Math.Min(position.X, _mapMax.X - 0.5f), _mapMin.X + 0.5f);
        position.Y = Math.Max(Math.Min(position.Y, _mapMax.Y - 0.5f), _mapMin.Y + 0.5f);
        var body0 = WorldUtils.GetRigidbody(entity0);
        var body1 = WorldUtils.GetRigidbody(entity1);
        if (body0 is not null) body0.IsKinematic = false;
        if (body1 is not null) body1.IsKinematic = false;
        ChangeStar();
        // The id and both objects are fetched while the entities still exist, since later steps
        // use them after Destroy.
        var id = world.Store.Get<Element>(entity0).Id;
        var obj0 = WorldUtils.GetGameObject(entity0);
        var obj1 = WorldUtils.GetGameObject(entity1);
        if (obj0?.GetComponent<Collider>() is { } c0) c0.Enabled = false;
        if (obj1?.GetComponent<Collider>() is { } c1) c1.Enabled = false;
        GameElementsDataHelper.RemovePair(id);
        WorldUtils.RemoveKey(entity0);
        WorldUtils.RemoveKey(entity1);
        world.Store.Destroy(entity0);
        world.Store.Destroy(entity1);
        var row = Row(id);
        var rotation = row?.Rotation is { Length: > 0 } r ? new Vector3(r[0], r.Length > 1 ? r[1] : 0, r.Length > 2 ? r[2] : 0) : Vector3.Zero;
        // A magnet merge hands zero to the script, and the same value places the queued spawn, so
        // the next element enters at (0, 2, 0).
        var handed = propType == PropEnum.Magnet ? Vector2.Zero : position;
        if (!GameScripts.Call("GameLogic.Merge", id, obj0, obj1, handed, rotation, (int)propType))
        {
            // Nobody takes the pair: do not leave it falling forever.
            Platform.Scene.SceneObject.Destroy(obj0);
            Platform.Scene.SceneObject.Destroy(obj1);
        }
        NativeUtils.Instance.Vibrate(100);
        if (GameType == GameType.HasNewElement)
        {
            var entity = fsm.GetEntity();
            var buffer = world.Store.TryGetBuffer<ElementCreateOption>(entity, out var b) ? b : world.Store.AddBuffer<ElementCreateOption>(entity);
            if (GameElementsDataHelper.FakeAddElement())
            {
                // With the default 20 steps, a hint merge waits 20 × 3.5 = 70 steps and other
                // merges 20.
                var delay = propType == PropEnum.Hint ? (int)(CreateElementNeedFrame * 3.5f) : CreateElementNeedFrame;
                var frame = (GameManager.Instance.Looper?.FrameCount ?? 0u) + delay;
                buffer.Add(new ElementCreateOption { Position = new Vector3(handed.X, 2, handed.Y), DoFrame = frame });
            }
        }
        EnableSystem<ElementMoveToCenterSystem>(GameElementsDataHelper.GetLeftCount() <= 10);
    }

    /// <summary>Plays the merge burst "fx_ui_boom" at <paramref name="pos"/>.</summary>
    public void PlayGfx(Vector3 pos) => GfxManager.Instance.Play3DUIGfxByName("fx_ui_boom", pos, null, true);

    public void ChangeStar()
    {
        var timers = _world!.GetOrCreateSystem<GameTimeSystem>();
        var timer = timers.GetTimer(StarTimerKey);
        // A merge while the star timer still runs extends the combo; otherwise the count restarts
        // at 1. The count must change before the timer is set, because TempConfigHitDuration reads
        // it: with the defaults, count 8 gives 8 − 5 × 7 / 14 = 5.5 seconds.
        _doubleHit = timer is not null && timer.TimeLeft > 0 ? _doubleHit + 1 : 1;
        timers.AddTimer(StarTimerKey, 0, TempConfigHitDuration, MergeCallback, null);
        _additionStar = _doubleHit * _baseAddStar;
        var fsm = _fsm!;
        var star = fsm.Store!.Get<GameStar>(fsm.GetEntity());
        fsm.SetTag(new GameStar { StarCount = star.StarCount + _additionStar, BaseAddStar = star.BaseAddStar });
    }

    public void MergeCallback(object[]? objs)
    {
        _doubleHit = 1;
        _additionStar = _doubleHit * _baseAddStar;
    }

    /// <summary>Adds time to the clock, at once or after a delay during which the clock stands still.
    /// A second delayed bonus while one is pending adds to it.</summary>
    public bool AddTime(float time, float delayTime)
    {
        var fsm = _fsm!;
        var store = fsm.Store!;
        var entity = fsm.GetEntity();
        if (delayTime > 0)
        {
            // Pending bonuses add up but the delay is replaced: 10 pending plus a call of 5 with
            // delay 2 leaves 15 with delay 2.
            var pending = store.TryGet<GameTimeAdd>(entity, out var old) ? old.AddTime : 0f;
            fsm.SetTag(new GameTimeAdd { AddTime = pending + time, DelayTime = delayTime });
            LeveData!.Clock = 1;
        }
        else
        {
            var left = store.Get<GameTime>(entity).LeftTime;
            // A clock at or below zero starts from the bonus alone, so −0.5 left plus 10 gives 10,
            // not 9.5.
            fsm.SetTag(new GameTime { LeftTime = left <= 0 ? time : left + time });
        }
        LeveData!.AddTime += time;
        return true;
    }

    public bool SnowTime(float time, float delayTime)
    {
        _fsm!.SetTag(new GameTimeSnow { LeftTime = time, DelayTime = delayTime });
        LeveData!.Snow += 1;
        return true;
    }

    public bool Hint(float animTime)
    {
        // Only a hint that TryHint accepts is tallied.
        if (GetSystem<DragElementSystem>() is not { } drag || !drag.TryHint(animTime, PropEnum.Hint)) return false;
        LeveData!.Hint += 1;
        return true;
    }

    public bool Magnet(int pair, float deltaAnimTime)
    {
        // The time covers the whole run, so 3 pairs at 0.5 give 1.5; going through SnowTime also
        // raises the Snow tally.
        SnowTime(pair * deltaAnimTime, 0);
        GetSystem<DragElementSystem>()?.TryMagnet(pair, deltaAnimTime);
        LeveData!.Magnet = 1;
        return true;
    }
}
