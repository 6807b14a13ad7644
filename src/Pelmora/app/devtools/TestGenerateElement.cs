using Pelmora.Game;
using Platform.Scene;

/// <summary>Placed in a scene, works out the elements' dominant colours when it starts.</summary>
public class TestGenerateElement : Component
{
    protected override void OnFirstFrame() => LevelGenerator.GenerateColorAttribute();
}
