/*
 * Drives the consent guide panel on a headless host, using the real template and pictures copied
 * into a temporary resource folder. xUnit builds a new instance for each test case, so the
 * constructor prepares files, resource root and canvas afresh, and Dispose undoes them. A test
 * then calls the static Show, runs a frame so that the panel can dress itself, and checks labels,
 * art, button answers and lifetime. The resource root, the panel instance and the browser opener
 * are static state shared with the code under test.
 */
using System.Numerics;
using Pelmora.Game;
using Pelmora.Testing;
using Platform.Assets;
using Platform.Hosting;
using Platform.Java.Simulated;
using Platform.Scene;
using Platform.Testing;
using Platform.Ui;
using Xunit;

namespace Pelmora.Tests.app.launcher;

/// <summary>The tracking-consent guide over its packaged template and art from the content folder.</summary>
public sealed class UIATTGuidePanelTests : IDisposable
{
    private readonly DataFolder _data = new();
    private readonly HeadlessHost _host = new();

    public UIATTGuidePanelTests()
    {
        var resources = _data.Sibling("Resources");
        var content = Path.Combine(Repository.Root, "content", "Resources", "Internal");
        Directory.CreateDirectory(Path.Combine(resources, "Internal", "Prefab"));
        Directory.CreateDirectory(Path.Combine(resources, "Config"));
        foreach (var file in new[] { "Prefab/UIATTGuidePanel.template", "Pnl_privacypolicy_di_day.png", "Pnl_privacypolicy_di_night.png" })
            File.Copy(Path.Combine(content, file), Path.Combine(resources, "Internal", file));
        // The address written here is the one the link button must open later; the ".test" host
        // cannot belong to a real site.
        File.WriteAllText(Path.Combine(resources, "Config", "GlobalConfig.txt"), "{\"PrivacyPolicyUrl\":\"https://privacy.test/policy\"}");
        PackagedResources.Root = resources;
        StartScene.RegisterTemplateReaders();
        var keep = new SceneObject("DontDestroy");
        // The panel is expected to hang itself under an object of this name, which the theme test
        // checks through the owner's parent.
        var canvas = new SceneObject("Canvas2D");
        canvas.Transform.SetParent(keep.Transform, keepWorld: false);
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>().ReferenceResolution = StartScene.ReferenceResolution;
    }

    public void Dispose()
    {
        UIATTGuidePanel.DestroyUI();
        _host.Dispose();
        _data.Dispose();
        SystemStatics.Reset();
    }

    [Theory]
    [InlineData(false, "Pnl_privacypolicy_di_day", 0f, 0.55f)]
    [InlineData(true, "Pnl_privacypolicy_di_night", 1f, 0.45f)]
    public void When_it_starts_it_dresses_itself_for_the_devices_theme(bool dark, string art, float text, float tint)
    {
        SimulatedDevice.DarkMode = dark;
        var panel = UIATTGuidePanel.Show();
        // Show returns before the theme is read: DarkMode stays null until the first frame, so the
        // device's theme has to be set before that frame runs.
        Assert.Null(panel.DarkMode);
        _host.RunFrame();

        Assert.Equal(dark, panel.DarkMode);
        Assert.Equal("Canvas2D", panel.Owner.Parent!.Name);
        Assert.Equal(art, panel.Img_BG!.Sprite!.Name);
        foreach (var label in new[] { panel.Txt_Title!, panel.Txt_Link!, panel.Txt_Title1! })
            Assert.Equal(new Vector4(text, text, text, 1), label.Color);
        // The tint is a grey whose alpha stays 0.45 in both themes: light gives (0.55, 0.55, 0.55,
        // 0.45), dark gives 0.45 in all four parts.
        Assert.Equal(new Vector4(tint, tint, tint, 0.45f), panel.Img_Allow!.Color);
    }

    [Fact]
    public void Allow_answers_true_the_link_opens_the_privacy_page_and_a_second_show_keeps_the_panel()
    {
        var opened = new List<Uri>();
        Platform.Web.ExternalBrowser.Opener = u => { opened.Add(u); return true; };
        try
        {
            var panel = UIATTGuidePanel.Show();
            _host.RunFrame();
            var answers = new List<bool>();
            panel.Btn_Allow!.OnClick.Invoke(); // no listener yet: nothing happens
            panel.SetOnSelectedListener(answers.Add);
            panel.Btn_Allow.OnClick.Invoke();
            Assert.Equal([true], answers);
            panel.Btn_Link!.OnClick.Invoke();
            Assert.Equal("https://privacy.test/policy", opened.Single().AbsoluteUri);

            // Hiding is not destroying: Show must hand back the same instance and switch its
            // object on again.
            panel.Owner.SetActive(false);
            Assert.Same(panel, UIATTGuidePanel.Show());
            Assert.True(panel.Owner.ActiveSelf);

            UIATTGuidePanel.DestroyUI();
            // The owner's end is checked after a frame has run, and a later Show must then build a
            // new panel.
            _host.RunFrame();
            Assert.False(panel.Owner.IsAlive);
            Assert.Null(UIATTGuidePanel.Instance);
            UIATTGuidePanel.DestroyUI(); // nothing to destroy: nothing happens
            Assert.NotSame(panel, UIATTGuidePanel.Show());
        }
        finally
        {
            Platform.Web.ExternalBrowser.Opener = null;
        }
    }
}
