using System.Collections;
using Platform.Scene;
using Platform.Timing;

namespace Tebrin.Core;

/// <summary>The persistent host of frame tasks: tasks started here outlive their caller and scene changes;
/// tasks started on a component end with that component's object.</summary>
public class CoroutineManager : MonoSingleton<CoroutineManager>
{
    public FrameTask StartCoroutine(IEnumerator routine) => StartTask(routine);

    public FrameTask StartCoroutine(IEnumerator routine, Component component) => component.StartTask(routine);

    public void StopCoroutine(FrameTask? task) => StopTask(task);

    public void StopCoroutine(FrameTask? task, Component component) => component.StopTask(task);
}
