/*
 * Pairs the level number with its phase as one state of the machine; GameProcessSystem reads Value
 * after a detected change and throws for a phase it has no case for.
 */
using Tebrin.Ecs.Fsm;

namespace Pelmora.Game.State;

/// <summary>The level number and its phase, on the machine "Game_V3".</summary>
public struct GameState : IFsmState
{
    public int Level;
    public GameStateEnum Value;
    private float _stateEnterTime;
    private uint _dirtyFlag;
    private uint _dirtySystemIndex;

    public float StateEnterTime { readonly get => _stateEnterTime; set => _stateEnterTime = value; }

    public uint DirtyFlag { readonly get => _dirtyFlag; set => _dirtyFlag = value; }

    public uint DirtySystemIndex { readonly get => _dirtySystemIndex; set => _dirtySystemIndex = value; }
}
