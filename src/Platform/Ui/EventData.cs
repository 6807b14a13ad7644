namespace Platform.Ui;

/// <summary>What a UI event carries: the event system that sent it and whether a receiver used it.</summary>
public class EventData
{
    public EventData() { }

    public EventData(EventSystem? system) => EventSystem = system;

    public EventSystem? EventSystem { get; internal set; }

    /// <summary>Set by a receiver that consumed the event.</summary>
    public bool Used { get; set; }

    /// <summary>The object the event system has selected when the event was sent.</summary>
    public Scene.SceneObject? Selected => EventSystem?.Selected;

    public void Use() => Used = true;

    public void Reset() => Used = false;
}
