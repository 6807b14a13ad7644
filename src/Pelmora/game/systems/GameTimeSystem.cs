using Pelmora.Game.State;
using Platform.Ecs;
using Platform.Timing;
using Timer = Pelmora.Game.State.Timer;

namespace Pelmora.Game.System;

/// <summary>The level clock and the named timers, on engine game time. The clock runs down by real time
/// × Game.FakeTimeScale and stands still while a bonus, a freeze or a pause tag is present; the bonus
/// delay, the freeze and the timers count real time. A bonus or freeze that ends takes effect from the
/// next update.</summary>
public class GameTimeSystem : EcsSystem
{
    private readonly List<string> _destroyList = new(4);
    private readonly Dictionary<string, Timer> _addTimerDic = new(4, StringComparer.Ordinal);
    private float _lastTime;
    private Query _clockQuery = null!;
    private Query _bonusQuery = null!;
    private Query _freezeQuery = null!;
    private readonly List<Timer> _running = new(4);

    protected override void OnCreate()
    {
        _lastTime = GameClock.Main.Time;
        _clockQuery = Store.Query().All<GameTime>().None<GameTimeAdd>().None<GameTimeSnow>().None<GameTimePause>();
        _bonusQuery = Store.Query().All<GameTimeAdd>().All<GameTime>();
        _freezeQuery = Store.Query().All<GameTimeSnow>().All<GameTime>();
    }

    /// <summary>Forgets the time since the last update (spent paused).</summary>
    public void OnResume() => _lastTime = GameClock.Main.Time;

    protected override void OnTick()
    {
        var now = GameClock.Main.Time;
        var dt = now - _lastTime;
        var fake = dt * Game.FakeTimeScale;
        if (Game.LeveData is { } level) level.RealCostTime += dt;
        _lastTime = now;

        foreach (var e in _clockQuery) Store.Ref<GameTime>(e).LeftTime -= fake;

        foreach (var e in _bonusQuery)
        {
            ref var add = ref Store.Ref<GameTimeAdd>(e);
            add.DelayTime -= dt;
            if (add.DelayTime > 0) continue;
            Commands.Set(e, new GameTime { LeftTime = Store.Get<GameTime>(e).LeftTime + add.AddTime });
            Commands.Remove<GameTimeAdd>(e);
        }

        foreach (var e in _freezeQuery)
        {
            ref var snow = ref Store.Ref<GameTimeSnow>(e);
            snow.DelayTime -= dt;
            if (snow.DelayTime > 0) continue;
            snow.LeftTime -= dt;
            if (snow.LeftTime <= 0) Commands.Remove<GameTimeSnow>(e);
        }

        UpdateTimer(dt);
    }

    public void AddTimer(string key, float startTime, float duration, Timer.TimerManagerHandler handle)
    {
        if (string.IsNullOrEmpty(key)) throw new KeyNotFoundException("key is empty");
        if (duration <= 0) return;
        Keep(new Timer(key, startTime, duration, handle, this));
    }

    public void AddTimer(string key, float startTime, float duration, Timer.TimerManagerHandlerArgs handle, object[]? args)
    {
        if (string.IsNullOrEmpty(key)) throw new KeyNotFoundException("key is empty");
        if (duration <= 0) return;
        Keep(new Timer(key, startTime, duration, handle, this, args));
    }

    public Timer? GetTimer(string key) => _addTimerDic.GetValueOrDefault(key);

    public void DestroyTimer(string key)
    {
        if (string.IsNullOrEmpty(key) || _destroyList.Contains(key)) return;
        _destroyList.Add(key);
    }

    public void ClearTimer()
    {
        _destroyList.Clear();
        _addTimerDic.Clear();
    }

    public void UpdateTimer(float deltaTime)
    {
        if (_destroyList.Count > 0)
        {
            foreach (var name in _destroyList) _addTimerDic.Remove(name);
            _destroyList.Clear();
        }
        if (_addTimerDic.Count == 0) return;
        _running.Clear();
        foreach (var timer in _addTimerDic.Values) _running.Add(timer);
        foreach (var timer in _running) timer.Run(deltaTime);
    }

    // A timer stored under a name that waits for removal replaces the fired one: the removal is dropped,
    // so the new timer is not removed by name in the next update.
    private void Keep(Timer timer)
    {
        _destroyList.Remove(timer.Name);
        _addTimerDic[timer.Name] = timer;
    }
}
