// The out-parameter holder: a script passes one where a function gives a second value back, and reads
// its value afterwards.
internal sealed class ScriptOut
{
    public object? Value { get; set; }

    public override string ToString() => "Out(" + (Value?.ToString() ?? "nil") + ")";
}
