using Platform.Diagnostics;
using Platform.Timing;

namespace Tebrin.Core;

public delegate void UpdateDelegate();

/// <summary>The fixed-step logic loop. Each engine frame the registry calls <see cref="Update"/>, which takes
/// at most one step (catch-up mode: as many as are due) when the game time has reached the last step time
/// plus <see cref="DeltaTime"/>. A step: FrameCount + 1, the pre-update queue, LogicUpdate, the after-update
/// queue. The step time starts at 0 and only ever grows by whole steps. A handler that throws is logged
/// and the step goes on with the next handler.</summary>
public abstract class GameLogicLooper
{
    private static readonly UpdateDelegate SharedNoOp = static () => { };

    private float lastUpdateTime;

    public bool SpeedMode = false;

    public bool Enable = true;

    public UpdateDelegate PreUpdateQueue = SharedNoOp;

    public UpdateDelegate AfterUpdateQueue = SharedNoOp;

    private readonly HandlerList _pre = new();
    private readonly HandlerList _after = new();

    public uint FrameCount { get; private set; }

    public abstract float DeltaTime { get; }

    public abstract void LogicUpdate();

    /// <summary>The engine game time of the last step boundary.</summary>
    public float LastUpdateTime => lastUpdateTime;

    public void Update()
    {
        var now = GameClock.Main.Time;
        if (!SpeedMode)
        {
            if (lastUpdateTime + DeltaTime > now) return;
            lastUpdateTime += DeltaTime;
            if (!Enable) return;
            Step();
            return;
        }
        while (lastUpdateTime + DeltaTime <= now)
        {
            lastUpdateTime += DeltaTime;
            if (!Enable) return;
            Step();
            now = GameClock.Main.Time;
        }
    }

    private void Step()
    {
        FrameCount += 1;
        _pre.Invoke(PreUpdateQueue);
        try { LogicUpdate(); }
        catch (Exception e) { Log.Exception(e); }
        _after.Invoke(AfterUpdateQueue);
    }

    /// <summary>Invokes each handler of a multicast queue on its own, so one fault does not stop the rest.
    /// The handler list is cached until the queue changes, so a step allocates nothing.</summary>
    private sealed class HandlerList
    {
        private UpdateDelegate? _source;
        private Delegate[] _handlers = [];

        public void Invoke(UpdateDelegate queue)
        {
            if (!ReferenceEquals(queue, _source))
            {
                _source = queue;
                _handlers = queue.GetInvocationList();
            }
            var handlers = _handlers;
            for (var i = 0; i < handlers.Length; i++)
            {
                try { ((UpdateDelegate)handlers[i])(); }
                catch (Exception e) { Log.Exception(e); }
            }
        }
    }
}
