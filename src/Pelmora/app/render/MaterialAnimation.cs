// Moves one float property of the materials of some raw images from StartValue to EndValue over a
// duration of scaled time. The property's id is taken from PropName when the component is created (a later
// PropName changes nothing), and so are the materials: each raw image's own copy of its material (one is
// made when it has none), Materials grown to one per raw image. StartPlay writes StartValue at once; each
// frame writes the value lerped by the time gone; the frame past the end writes EndValue and stops. A
// duration of 0 or less writes EndValue at once.
using Platform.Assets;
using Platform.Scene;
using Platform.Ui;

public class MaterialAnimation : Component
{
    public RawImage?[] RImages = [];
    public Material?[] Materials = [];
    public string PropName = "";
    public float StartValue;
    public float EndValue;
    private int _propNameKey;
    private float _startPlayTime;
    private float _duration = 1f;
    private bool _isPlaying;

    public bool IsPlaying => _isPlaying;

    protected override void OnCreate()
    {
        _propNameKey = PropertyIds.Of(PropName);
        if (Materials.Length < RImages.Length) Array.Resize(ref Materials, RImages.Length);
        for (var i = 0; i < RImages.Length; i++)
        {
            var image = RImages[i];
            if (image is null || !image.IsAlive) continue;
            image.Material = image.Material is { IsAlive: true } own ? own.Clone() : new Material(image.Name, "ui");
            Materials[i] = image.Material;
        }
    }

    public void StartPlay(float startValue, float endValue, float duration)
    {
        _isPlaying = true;
        StartValue = startValue;
        EndValue = endValue;
        _duration = duration;
        _startPlayTime = Owner.Scene.Host.Clock.Time;
        Write(StartValue);
        if (duration <= 0) Finish();
    }

    protected override void OnFrame()
    {
        if (!_isPlaying) return;
        var t = Owner.Scene.Host.Clock.Time - _startPlayTime;
        if (t > _duration)
        {
            Finish();
            return;
        }
        Write(StartValue + (EndValue - StartValue) * Math.Clamp(t / _duration, 0f, 1f));
    }

    private void Finish()
    {
        _isPlaying = false;
        Write(EndValue);
    }

    private void Write(float value)
    {
        foreach (var material in Materials)
            if (material is { IsAlive: true }) material.SetFloat(_propNameKey, value);
    }
}
