/*
 * Renders the hot-update panel in a real window and compares the pixels of a saved frame with what
 * the panel's own objects report. The data folder and the static AppInfo, Preferences and
 * PackagedResources values are prepared first, since the start scene is created on top of them.
 * Two frames then bring the panel up, a progress value is pushed in, and the next frame is the one
 * examined.
 */
using Pelmora.Game;
using Pelmora.Testing;
using Platform.Assets;
using Platform.Hosting;
using Platform.Storage;
using Platform.Testing;
using Platform.Ui;
using Raylib_cs;
using Tebrin.Resources;
using Xunit;

namespace Pelmora.EndToEnd.Tests.Hotfix;

/// <summary>The hot-update panel in a real window (skipped where there is no display), from the program's
/// packaged template; the frame is kept under artifacts/screenshots.</summary>
public class HotfixPanelWindowTests
{
    [WindowFact]
    public void The_panel_shows_Loading_with_one_dot_and_its_bar_filled_from_the_left_as_far_as_its_text_says()
    {
        using var data = new DataFolder();
        AppInfo.PackagedDataPath = Repository.Packaged;
        AppInfo.BuildId = "panel-build";
        // Together with the matching build id below, this copy makes the data folder look as it
        // does after an install of this build.
        File.Copy(Path.Combine(Repository.Packaged, "Android", "FileList.csv"), data.File("FileList.csv"));
        Preferences.SetString("build_guid", "panel-build");
        PackagedResources.Root = Path.Combine(Repository.Packaged, "Resources");
        try
        {
            using var host = new WindowHost(540, 960);
            host.ClearColor = new Color(0, 0, 0, 255);
            StartScene.Create();
            host.RunFrame();
            host.RunFrame();
            var panel = UIHotfixPanel.Instance!;
            // The launcher's progress of a finished install, replaced in the next frame by the install's own.
            panel.ShowProgress(0.5f);
            host.RunFrame();
            Assert.Equal("Loading .", panel.Txt_Title!.Value);
            var shot = Path.Combine(Repository.Root, "artifacts", "screenshots", "hotfix-panel-loading.png");
            Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
            // The checks read this saved picture back, so the screenshot that is kept is the very
            // frame that was judged.
            host.SaveLastFrame(shot);

            var image = Raylib.LoadImage(shot);
            try
            {
                var bar = panel.Img_Progress!.RectTransform.ScreenRect;
                Assert.True(bar.Width > 10, "the bar has a width");
                // Screen rectangles count y upwards from the bottom while image rows count down
                // from the top, hence the flip: in a 960-pixel-high image, y 100 is row 859. The
                // sample lies 4 pixels inside the bar's left end, at half its height.
                var inside = Raylib.GetImageColor(image, (int)(bar.X + 4), image.Height - 1 - (int)(bar.Y + bar.Height / 2));
                Assert.True(inside.G > 150 && inside.R < 150, $"the bar's fill is drawn (got {inside.R},{inside.G},{inside.B})");
                // The fill's parent is the full-width track, against which the filled share is
                // measured.
                var back = panel.Img_Progress.Owner.Parent!.GetComponent<RectTransform>()!.ScreenRect;
                var row = image.Height - 1 - (int)(back.Y + back.Height / 2);
                var filled = 0;
                for (var x = (int)back.X; x < (int)(back.X + back.Width); x++)
                    if (Raylib.GetImageColor(image, x, row) is { G: > 150, R: < 150 }) filled++;
                var percent = float.Parse(panel.Txt_Desc!.Value.TrimEnd('%'), System.Globalization.CultureInfo.InvariantCulture);
                // The filled pixels as a percentage of the track must match the text within 1.5
                // points: 200 of 400 pixels is 50, which fits a text from 48.5% to 51.5%.
                Assert.InRange(filled / back.Width * 100f, percent - 1.5f, percent + 1.5f);
                var title = panel.Txt_Title.RectTransform.ScreenRect;
                var ink = 0;
                for (var y = (int)title.Y; y < (int)(title.Y + title.Height); y++)
                    for (var x = (int)title.X; x < (int)(title.X + title.Width); x++)
                        if (Raylib.GetImageColor(image, x, image.Height - 1 - y).R > 200) ink++;
                Assert.True(ink > 50, "the title's text is drawn");
            }
            finally
            {
                // Raylib images live in unmanaged memory, so the image is released even when an
                // assertion throws.
                Raylib.UnloadImage(image);
            }
        }
        finally
        {
            // The window is declared inside the try block and is therefore closed before this
            // runs. The panel and the paths are static and would otherwise leak into later tests.
            UIHotfixPanel.DestroyUI();
            PathConst.ResetServerRoots();
            AppInfo.Reset();
        }
    }
}
