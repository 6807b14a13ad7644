/*
 * Runs GameTimeSystem by hand on a headless host whose frames last 0.033333 s, and checks the
 * countdown, delayed bonuses, freezes, named timers and resuming. Run moves the host one frame and
 * then ticks the system, so thirty updates are about one second. Countdown, bonus and freeze are
 * components on one entity, while the level and time scale are statics set before the system is
 * created.
 */
using Pelmora.Game;
using Pelmora.Game.State;
using Pelmora.Game.System;
using Platform.Ecs;
using Platform.Hosting;
using Xunit;

namespace Pelmora.Tests.game.systems;

public sealed class GameTimeSystemTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 0.033333);
    private readonly EcsWorld _world = EcsWorld.Create("clock-test");
    private readonly EntityId _machine;
    private readonly GameTimeSystem _clock;

    public GameTimeSystemTests()
    {
        Game.Game.LeveData = new GameLevel();
        Game.Game.FakeTimeScale = 1f;
        _machine = _world.Store.Create();
        _world.Store.Set(_machine, new GameTime { LeftTime = 100 });
        _clock = _world.GetOrCreateSystem<GameTimeSystem>();
    }

    public void Dispose()
    {
        _world.Dispose();
        _host.Dispose();
        // Clears static state last, after the world and host that use it are gone.
        SystemStatics.Reset();
    }

    private float LeftTime => _world.Store.Get<GameTime>(_machine).LeftTime;

    private void Run(int updates)
    {
        for (var i = 0; i < updates; i++)
        {
            _host.RunFrames(1);
            _clock.Tick();
        }
    }

    [Fact]
    public void The_clock_runs_at_the_fake_scale_while_real_time_is_counted_in_full()
    {
        Game.Game.FakeTimeScale = 0.5f;
        Run(300);

        // 300 updates are about 10 s; at half scale the countdown loses 5 of its 100, while
        // RealCostTime gets the full 10.
        Assert.Equal(95f, LeftTime, 0.01f);
        Assert.Equal(10f, Game.Game.LeveData!.RealCostTime, 0.01f);
    }

    [Fact]
    public void A_delayed_bonus_stands_the_clock_still_then_adds_its_time_from_the_next_update()
    {
        _world.Store.Set(_machine, new GameTimeAdd { AddTime = 10, DelayTime = 1.5f });
        // 45 frames make 1.499985 s, just short of the 1.5 s delay; the 46th passes it and adds
        // the 10 without also taking its own frame off.
        Run(45);
        Assert.Equal(100f, LeftTime, 1e-3f);
        Assert.True(_world.Store.Has<GameTimeAdd>(_machine));

        Run(1);
        Assert.Equal(110f, LeftTime, 1e-3f);
        Assert.False(_world.Store.Has<GameTimeAdd>(_machine));
        Run(30);
        Assert.Equal(109f, LeftTime, 0.01f);
    }

    [Fact]
    public void A_freeze_after_its_delay_holds_the_clock_for_its_length()
    {
        _world.Store.Set(_machine, new GameTimeSnow { LeftTime = 5, DelayTime = 1 });
        // Delay and freeze together last 6 s. 178 updates are about 5.93 s and 181 about 6.03 s,
        // so the freeze ends within the next three and the clock first moves in the one after.
        Run(178);
        Assert.Equal(100f, LeftTime, 1e-3f);
        Run(3);
        Assert.False(_world.Store.Has<GameTimeSnow>(_machine));
        Assert.Equal(100f, LeftTime, 1e-3f);
        Run(1);
        Assert.True(LeftTime < 100f);
    }

    [Fact]
    public void A_timer_fires_once_in_the_update_after_its_time_is_counted()
    {
        var fired = new List<int>();
        var update = 0;
        _clock.AddTimer("t", 0, 0.5f, () => fired.Add(update));
        for (update = 1; update <= 30; update++) Run(1);

        // 15 frames make 0.499995 s, so the 16th completes the half second and the callback runs
        // in the 17th.
        Assert.Equal([17], fired);
        Assert.Null(_clock.GetTimer("t"));
        Assert.Throws<KeyNotFoundException>(() => _clock.AddTimer("", 0, 1, () => { }));
        // A timer of zero length is not kept, whereas an empty name throws.
        _clock.AddTimer("zero", 0, 0, () => { });
        Assert.Null(_clock.GetTimer("zero"));
    }

    [Fact]
    public void A_timer_stored_again_right_after_its_namesake_fired_keeps_running()
    {
        var fired = 0;
        _clock.AddTimer(Game.Game.StarTimerKey, 0, 0.1f, () => fired++);
        // Four frames complete the 0.1 s and the fifth fires, so the loop stops right after the
        // callback.
        Run(5);
        Assert.Equal(1, fired);

        // Re-added before the clock's next update removes the fired one by name.
        _clock.AddTimer(Game.Game.StarTimerKey, 0, 8f, () => fired++);
        Run(1);

        var timer = _clock.GetTimer(Game.Game.StarTimerKey);
        Assert.NotNull(timer);
        Assert.True(timer.TimeLeft > 7.9f);
    }

    [Fact]
    public void Time_spent_paused_is_forgotten_on_resume()
    {
        Run(30);
        _host.Advance(60);
        // Must come before the next tick, so that the 60 s gap is dropped: only the 60 updates
        // count, about 2 s.
        _clock.OnResume();
        Run(30);

        Assert.Equal(98f, LeftTime, 0.01f);
    }
}
