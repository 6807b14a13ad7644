namespace Platform.Ui;

/// <summary>The drag target is told when the drag's pointer is released (after up and click).</summary>
public interface IEndDragTarget
{
    void OnEndDrag(PointerData eventData);
}
