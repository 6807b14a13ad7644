/*
 * Machine state with one value of its own, CurrentIndex; the other fields back the IFsmState
 * properties.
 */
using Tebrin.Ecs.Fsm;

namespace Pelmora.Game.State;

/// <summary>The next slot of the level sequence to create.</summary>
public struct ElementCreator : IFsmState
{
    /// <summary>
    /// GameDataTransferSystem reads this through the machine and hands it to the scripts as
    /// createIndex.
    /// </summary>
    public int CurrentIndex;
    private float _stateEnterTime;
    private uint _dirtyFlag;
    private uint _dirtySystemIndex;

    public float StateEnterTime { readonly get => _stateEnterTime; set => _stateEnterTime = value; }

    public uint DirtyFlag { readonly get => _dirtyFlag; set => _dirtyFlag = value; }

    public uint DirtySystemIndex { readonly get => _dirtySystemIndex; set => _dirtySystemIndex = value; }
}
