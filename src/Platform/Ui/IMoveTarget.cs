namespace Platform.Ui;

/// <summary>The selected object receives navigation moves.</summary>
public interface IMoveTarget
{
    void OnMove(EventData eventData);
}
