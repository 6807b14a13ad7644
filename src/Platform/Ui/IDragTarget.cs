namespace Platform.Ui;

/// <summary>The drag target receives every movement of a drag (the nearest ancestor with this becomes the drag target).</summary>
public interface IDragTarget
{
    void OnDrag(PointerData eventData);
}
