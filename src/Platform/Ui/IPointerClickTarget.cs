namespace Platform.Ui;

/// <summary>The press target receives a click when released over it and no drag began.</summary>
public interface IPointerClickTarget
{
    void OnPointerClick(PointerData eventData);
}
