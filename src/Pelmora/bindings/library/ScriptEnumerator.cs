// The enumerator the collections hand to scripts: MoveNext() then Current, as in C#.
using System.Collections;

internal sealed class ScriptEnumerator(IEnumerator inner)
{
    public bool MoveNext() => inner.MoveNext();

    public object? Current => inner.Current;

    public void Reset() => inner.Reset();

    public override string ToString() => "Enumerator";
}
