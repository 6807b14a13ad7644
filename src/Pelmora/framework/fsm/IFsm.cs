namespace Tebrin.Ecs.Fsm;

public interface IFsm
{
}
