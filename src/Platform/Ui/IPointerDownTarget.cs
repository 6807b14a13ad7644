namespace Platform.Ui;

/// <summary>The nearest ancestor implementing this receives a press; it becomes the press target.</summary>
public interface IPointerDownTarget
{
    void OnPointerDown(PointerData eventData);
}
