namespace Platform.Ui;

/// <summary>Told when the object becomes the selected object.</summary>
public interface ISelectTarget
{
    void OnSelect(EventData eventData);
}
