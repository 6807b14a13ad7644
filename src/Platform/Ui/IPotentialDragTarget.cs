namespace Platform.Ui;

/// <summary>The drag target is told at the press, before any movement.</summary>
public interface IPotentialDragTarget
{
    void OnInitializePotentialDrag(PointerData eventData);
}
