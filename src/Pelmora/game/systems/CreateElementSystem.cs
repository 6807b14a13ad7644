/*
 * Moves due spawns from the entities' buffers into the game in two phases of one tick. First each
 * buffer is split: due options join one shared queue, later ones are written back. Then the queue
 * is drained, so no element is created while the query is still being iterated.
 */
using System.Numerics;
using Pelmora.Game.State;
using Platform.Ecs;
using Tebrin.Core;

namespace Pelmora.Game.System;

/// <summary>Creates the queued spawns whose logic step has come, in queue order, at their place with no
/// start velocity.</summary>
public class CreateElementSystem : EcsSystem
{
    private Queue<ElementCreateOption> _needAddElement = null!;
    private Query _withBuffer = null!;
    private readonly List<ElementCreateOption> _keep = [];

    protected override void OnCreate()
    {
        _needAddElement = new Queue<ElementCreateOption>();
        _withBuffer = Store.Query().WithBuffer<ElementCreateOption>();
    }

    protected override void OnTick()
    {
        var current = (float)(GameManager.Instance.Looper?.FrameCount ?? 0u);
        foreach (var e in _withBuffer)
        {
            var buffer = Store.GetBuffer<ElementCreateOption>(e);
            // The list is shared by all buffers, so it must be emptied before each one.
            _keep.Clear();
            for (var i = 0; i < buffer.Length; i++)
            {
                var option = buffer[i];
                // The bound is inclusive: at step 120 an option for 120 is queued and one for 121
                // stays.
                if (option.DoFrame <= current) _needAddElement.Enqueue(option);
                else _keep.Add(option);
            }
            // Equal counts mean nothing was due, so the buffer is left untouched.
            if (_keep.Count != buffer.Length) buffer.CopyFrom(global::System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_keep));
        }
        var game = GameManager.Instance.GetManager<Game>();
        while (_needAddElement.TryDequeue(out var option)) game?.CreateNewElement(option.Position, Vector3.Zero, false);
    }

    protected override void OnDestroyed() => _needAddElement.Clear();
}
