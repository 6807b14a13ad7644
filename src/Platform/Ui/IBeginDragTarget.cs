namespace Platform.Ui;

/// <summary>The drag target is told once the pointer moved beyond the drag threshold.</summary>
public interface IBeginDragTarget
{
    void OnBeginDrag(PointerData eventData);
}
