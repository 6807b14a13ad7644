namespace Platform.Ui;

/// <summary>The mouse button behind a pointer event (touches report Left).</summary>
public enum PointerButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}
