/*
 * Carries just the three values behind the IFsmState properties; being a struct, it is copied on
 * assignment, so changing a copy leaves the source as it was.
 */
using Tebrin.Ecs.Fsm;

namespace Pelmora.Game.State;

/// <summary>Declared for the machine; nothing creates or reads it.</summary>
public struct ElementState : IFsmState
{
    private float _stateEnterTime;
    private uint _dirtyFlag;
    private uint _dirtySystemIndex;

    public float StateEnterTime { readonly get => _stateEnterTime; set => _stateEnterTime = value; }

    public uint DirtyFlag { readonly get => _dirtyFlag; set => _dirtyFlag = value; }

    public uint DirtySystemIndex { readonly get => _dirtySystemIndex; set => _dirtySystemIndex = value; }
}
