using Platform.Ecs;

namespace Tebrin.Ecs.Fsm;

/// <summary>Put on every machine's entity when the machine is created.</summary>
public struct FsmInfoComponent
{
    public FixedText32 FsmName;
    public float SaveTime;
    public int Index;
}
