/*
 * Adds up the deltas that GameTimeSystem.UpdateTimer passes to Run, then invokes whichever
 * callback its constructor stored. Removal is deferred: the timer queues its name with the system,
 * which drops queued names at the start of the next UpdateTimer, before running timers.
 */
using Pelmora.Game.System;

namespace Pelmora.Game.State;

/// <summary>A named count-down with a callback, run by the clock system. It fires in the first update
/// after its counted time has reached its duration, once, and asks its system to remove it.</summary>
public class Timer
{
    public delegate void TimerManagerHandler();

    public delegate void TimerManagerHandlerArgs(object[]? args);

    private readonly string _name;
    private readonly float _startTime;
    private readonly float _duration;
    private bool _break;
    private readonly TimerManagerHandler? _timerEvent;
    private readonly TimerManagerHandlerArgs? _timerEventArgs;
    private readonly GameTimeSystem _system;
    private readonly object[]? _args;
    private float _timeCount;

    public Timer(string name, float startTime, float duration, TimerManagerHandler? handler, GameTimeSystem system)
    {
        _name = name;
        _startTime = startTime;
        _duration = duration;
        _timerEvent = handler;
        _system = system;
    }

    public Timer(string name, float startTime, float duration, TimerManagerHandlerArgs? handlerArgs, GameTimeSystem system, object[]? args)
    {
        _name = name;
        _startTime = startTime;
        _duration = duration;
        _timerEventArgs = handlerArgs;
        _system = system;
        _args = args;
    }

    public string Name => _name;

    public float StartTime => _startTime;

    /// <summary>
    /// Math.Clamp throws for a negative duration; AddTimer creates no timer for 0 or less.
    /// </summary>
    public float TimeLeft => Math.Max(0f, Math.Clamp(_duration - _timeCount, 0f, _duration));

    public void Run(float deltaTime)
    {
        if (_break) return;
        // Checked before adding the delta: with duration 1 and steps of 0.5, the second call
        // brings the count to 1 and the third fires.
        if (_duration <= _timeCount || TimeLeft <= 0)
        {
            _timerEvent?.Invoke();
            _timerEventArgs?.Invoke(_args);
            _system.DestroyTimer(_name);
            return;
        }
        _timeCount += deltaTime;
    }

    /// <summary>
    /// Keeps the counted time, so Resume continues from there; a due timer also waits.
    /// </summary>
    public void Pause() => _break = true;

    public void Resume() => _break = false;
}
