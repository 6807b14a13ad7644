namespace Tebrin.Ecs.Fsm;

/// <summary>Marks state machines.</summary>
public interface IFsm
{
}
