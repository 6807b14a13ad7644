namespace Platform.Ui;

/// <summary>The selected object receives the submit key.</summary>
public interface ISubmitTarget
{
    void OnSubmit(EventData eventData);
}
