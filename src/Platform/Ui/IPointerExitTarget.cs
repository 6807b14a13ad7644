namespace Platform.Ui;

/// <summary>Told when a pointer leaves the object and its children (also while pressed, and when a touch ends).</summary>
public interface IPointerExitTarget
{
    void OnPointerExit(PointerData eventData);
}
