namespace Platform.Ui;

/// <summary>Told when the object stops being the selected object.</summary>
public interface IDeselectTarget
{
    void OnDeselect(EventData eventData);
}
