using System.Numerics;
using Platform.Hosting;
using Platform.Input;
using Platform.Scene;
using Platform.Ui;
using Xunit;

namespace Platform.Tests.Ui;

public class HubUiInputTests
{
    [Fact]
    public void The_default_input_of_an_event_system_is_the_input_hub_mouse_and_touches()
    {
        using var host = new HeadlessHost();
        var source = new ScriptedInputSource();
        InputHub.Attach(host, source);
        try
        {
            var root = new SceneObject("Canvas2D");
            root.AddComponent<Canvas>();
            var button = new SceneObject("button");
            button.Transform.SetParent(root.Transform, keepWorld: false);
            button.AddComponent<Image>();
            var rect = button.GetComponent<RectTransform>()!;
            rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
            rect.SizeDelta = new Vector2(100, 100);
            var clicks = new List<int>();
            button.AddComponent<Button>().OnClick.AddListener(() => clicks.Add(EventSystem.Current!.GetPointer(-1)?.ClickCount ?? 0));
            EventSystem.Create();

            source.MoveTo(50, 50).PressButton(0);
            host.RunFrame();
            source.ReleaseButton(0);
            host.RunFrame();
            Assert.Single(clicks);

            var fingerClicks = 0;
            button.GetComponent<Button>()!.OnClick.AddListener(() => fingerClicks++);
            source.MoveTo(400, 400).BeginTouch(0, new Vector2(20, 20));
            host.RunFrame();
            source.EndTouch(0);
            host.RunFrame();
            Assert.Equal(1, fingerClicks);
        }
        finally
        {
            InputHub.Detach();
        }
    }
}
