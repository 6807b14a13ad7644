namespace Platform.Ui;

/// <summary>The object under a released drag receives the drop.</summary>
public interface IDropTarget
{
    void OnDrop(PointerData eventData);
}
