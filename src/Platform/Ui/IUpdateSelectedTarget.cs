namespace Platform.Ui;

/// <summary>The selected object is told once per frame.</summary>
public interface IUpdateSelectedTarget
{
    void OnUpdateSelected(EventData eventData);
}
