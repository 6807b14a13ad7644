namespace Tebrin.Ecs.Fsm;

/// <summary>A state component of a machine: its stamps are written by Fsm.SetState.</summary>
public interface IFsmState
{
    float StateEnterTime { set; }

    uint DirtyFlag { get; set; }

    uint DirtySystemIndex { get; set; }
}
