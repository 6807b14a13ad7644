namespace Tebrin.Ecs.Fsm;

/// <summary>A state-machine system, stepped once per logic step from the looper's pre-update queue in
/// ascending Index (64, 128, ...).</summary>
public abstract class FsmSystemBase
{
    public uint Index { get; internal set; }

    public abstract void OnUpdate();

    protected bool CheckChanged<T>(Fsm fsm) where T : struct, IFsmState => fsm.CheckChanged<T>(Index);
}
