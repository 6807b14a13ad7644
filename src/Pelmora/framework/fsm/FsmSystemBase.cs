namespace Tebrin.Ecs.Fsm;

/// <summary>A state-machine system: one instance per type, run once per logic step in ascending
/// <see cref="Index"/> (64, 128, ...) from the logic looper's pre-update queue.</summary>
public abstract class FsmSystemBase
{
    internal uint Index { get; set; }

    /// <summary>The system's step.</summary>
    public abstract void OnUpdate();

    /// <summary>True when state T of the machine changed since this system last could have seen it.</summary>
    protected bool CheckChanged<T>(Fsm fsm) where T : struct, IFsmState => fsm.CheckChanged<T>(Index);
}
