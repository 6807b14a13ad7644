namespace Platform.Ui;

/// <summary>The object under the mouse receives wheel movement (ScrollDelta).</summary>
public interface IScrollTarget
{
    void OnScroll(PointerData eventData);
}
