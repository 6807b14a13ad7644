namespace Tebrin.Ecs.Fsm;

/// <summary>A state component of a machine: the machine's write stamps it with the enter time, the logic
/// frame it becomes visible in (<see cref="DirtyFlag"/>) and the index of the system that wrote it.</summary>
public interface IFsmState
{
    float StateEnterTime { set; }

    uint DirtyFlag { get; set; }

    uint DirtySystemIndex { get; set; }
}
