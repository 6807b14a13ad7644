namespace Platform.Rendering.Passes;

/// <summary>Where a pass's command lists run: the window's GPU, or a recording for tests.</summary>
public interface IRenderContext
{
    void ExecuteCommandList(CommandList commands);
}
