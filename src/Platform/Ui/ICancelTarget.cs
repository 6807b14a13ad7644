namespace Platform.Ui;

/// <summary>The selected object receives the cancel key.</summary>
public interface ICancelTarget
{
    void OnCancel(EventData eventData);
}
