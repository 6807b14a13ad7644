// A render context that runs nothing and keeps a copy of every command it is given, in order: for tests
// of what a pass asks of the GPU.
namespace Platform.Rendering.Passes;

public sealed class RecordingRenderContext : IRenderContext
{
    private readonly List<RenderCommand> _executed = [];
    private readonly List<string> _lists = [];

    public IReadOnlyList<RenderCommand> Executed => _executed;

    /// <summary>The names of the command lists executed, in order.</summary>
    public IReadOnlyList<string> Lists => _lists;

    public void ExecuteCommandList(CommandList commands)
    {
        _lists.Add(commands.Name);
        _executed.AddRange(commands.Commands);
    }
}
