namespace Platform.Ui;

/// <summary>The press target receives the release of its press.</summary>
public interface IPointerUpTarget
{
    void OnPointerUp(PointerData eventData);
}
