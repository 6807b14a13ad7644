namespace Platform.Ui;

/// <summary>Clips the objects below it to its rectangle, both when drawn and when hit by pointers.</summary>
public sealed class RectMask : Scene.Component
{
    protected override void OnCreate()
    {
        if (Owner.GetComponent<RectTransform>() is null) Owner.AddComponent<RectTransform>();
    }

    public RectTransform RectTransform => Owner.GetComponent<RectTransform>()!;
}
