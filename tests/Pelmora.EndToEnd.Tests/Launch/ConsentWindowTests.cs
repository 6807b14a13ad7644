using Pelmora.Game;
using Pelmora.Testing;
using Platform.Device;
using Platform.Hosting;
using Platform.Java.Simulated;
using Platform.Storage;
using Platform.Testing;
using Raylib_cs;
using Tebrin.Core;
using Tebrin.Networking;
using Xunit;

namespace Pelmora.EndToEnd.Tests.Launch;

/// <summary>The tracking-consent guide in a real window on a simulated iPhone of iOS 14.5, by day and by
/// night, answered by a real click on its button (skipped where there is no display). The frames are kept
/// in artifacts/screenshots.</summary>
public sealed class ConsentWindowTests : IDisposable
{
    private readonly LaunchRig _rig = new(config => config["EnableATTGuide"] = true);

    public void Dispose() => _rig.Dispose();

    private static bool RunUntil(WindowHost host, Func<bool> condition, double seconds = 30)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return true;
            host.RunFrame();
        }
        return condition();
    }

    // The sky at the top of the art, and the title's ink over it: (dark theme, the sky's test, the ink's test).
    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_guide_shows_its_art_for_the_devices_theme_and_a_real_click_on_its_button_asks_and_starts_the_game(bool dark)
    {
        var shots = Directory.CreateDirectory(Path.Combine(Repository.Root, "artifacts", "screenshots")).FullName;
        var shot = Path.Combine(shots, "consent-guide-" + (dark ? "night" : "day") + ".png");
        using var pointer = Xdotool.ExclusivePointer();
        using var host = new WindowHost(540, 960);
        AppInfo.Platform = RuntimePlatform.IPhone;
        DeviceInfo.OperatingSystemVersion = new Version(14, 5);
        SimulatedDevice.DarkMode = dark;
        SimulatedDevice.TrackingConsentAnswer = "Authorized";
        var launcher = StartScene.Create();
        Assert.True(RunUntil(host, () => UIATTGuidePanel.Instance?.DarkMode is not null), "the guide did not show");
        for (var i = 0; i < 5; i++) host.RunFrame();
        var guide = UIATTGuidePanel.Instance!;
        Assert.Equal(dark, guide.DarkMode);
        host.SaveLastFrame(shot);

        var image = Raylib.LoadImage(shot);
        try
        {
            // The sky above the title: light blue by day, deep blue by night.
            var sky = Raylib.GetImageColor(image, 40, 40);
            if (dark) Assert.True(sky.R < 40 && sky.G < 40 && sky.B > 35 && sky.B < 90, $"night sky {sky.R},{sky.G},{sky.B}");
            else Assert.True(sky.B > 200 && sky.R < 170 && sky.G > 180, $"day sky {sky.R},{sky.G},{sky.B}");
            // The title's letters: black on the day sky, white on the night sky.
            var title = guide.Txt_Title!.RectTransform.ScreenRect;
            var ink = 0;
            for (var y = (int)(960 - title.Max.Y); y < (int)(960 - title.Min.Y); y++)
            {
                for (var x = (int)title.Min.X; x < (int)title.Max.X; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    if (dark ? c.R > 200 && c.G > 200 && c.B > 200 : c.R < 50 && c.G < 50 && c.B < 50) ink++;
                }
            }
            Assert.True(ink > 200, "the title is not drawn in the theme's colour: ink " + ink);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        // A real click on the button: the system's dialog, its answer, the game start.
        var button = guide.Btn_Allow!.Owner.GetComponent<Platform.Ui.RectTransform>()!.ScreenRect;
        var at = host.Screen.Fit.ScreenToWindow((button.Min + button.Max) / 2);
        Raylib.SetMousePosition((int)MathF.Round(at.X), (int)MathF.Round(at.Y));
        host.RunFrame();
        host.RunFrame();
        Xdotool.OnWindow("click", "1");
        // A busy display may drop a synthetic click before the window sees it; a lost one is sent once more
        // (the request count below still proves the button asked exactly once).
        if (!RunUntil(host, () => SimulatedDevice.TrackingConsentRequests > 0, 5)) Xdotool.OnWindow("click", "1");
        Assert.True(RunUntil(host, () => SimulatedDevice.TrackingConsentRequests > 0), "the click did not reach the guide's button");
        Assert.True(RunUntil(host, () => launcher.InitFinish), "the game did not start after the answer");
        Assert.True(RunUntil(host, () => PelmoraLoginManager.LoginState == LoginStateEnum.Inited), "the login did not end after the game start");
        Assert.Equal(1, SimulatedDevice.TrackingConsentRequests);
        Assert.Equal("Authorized", Tebrin.Core.Tools.PlayerPrefsManager.GetString("ATT_STATUS", ""));
        Assert.Null(UIATTGuidePanel.Instance);
        Assert.NotNull(GameManager.Instance.GetManager<LuaStateManager>());
    }
}
