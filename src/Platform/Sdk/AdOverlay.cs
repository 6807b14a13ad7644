// What the ads stand-in shows in a host's window: the full-screen ad on screen as a dark panel "Ad" with a
// countdown over the whole game, and the banners on screen as strips at their positions. One per host,
// made on first use; its sampler (every frame, headless too) ends the full-screen ad's time, and in a
// window its draw layer comes after the UI canvases. While the full-screen ad shows, it covers the host's
// input, as the ad's own screen would on a phone: clicks and drags do not reach the game under it.
// Main thread only.
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Platform.Hosting;
using Platform.Input;
using Platform.Ui;
using Raylib_cs;

namespace Platform.Sdk;

internal sealed class AdOverlay : IDrawLayer
{
    private static readonly ConditionalWeakTable<Host, AdOverlay> Overlays = [];

    private static readonly Color Shade = new(6, 8, 14, 235);
    private static readonly Color Panel = new(36, 42, 62, 255);
    private static readonly Color Frame = new(250, 196, 60, 255);
    private static readonly Color Ink = new(240, 242, 248, 255);
    private static readonly Color BannerFill = new(232, 234, 240, 255);
    private static readonly Color BannerInk = new(40, 44, 60, 255);

    private readonly Host _host;
    private readonly List<BannerAd> _banners = [];
    private FullScreenAd? _ad;
    private double _startsAt;
    private double _endsAt;
    private Action? _onEnd;
    private IDisposable? _cover;

    private AdOverlay(Host host) => _host = host;

    public int Order => DrawOrder.Overlay;

    /// <summary>The full-screen ad shown now.</summary>
    public FullScreenAd? Showing => _ad;

    public static AdOverlay For(Host host)
    {
        if (Overlays.TryGetValue(host, out var overlay)) return overlay;
        overlay = new AdOverlay(host);
        Overlays.Add(host, overlay);
        host.AddSampler(overlay.Tick);
        if (!host.IsHeadless) host.AddDrawLayer(overlay);
        return overlay;
    }

    public static AdOverlay? Find(Host host) => Overlays.TryGetValue(host, out var overlay) ? overlay : null;

    /// <summary>Shows <paramref name="ad"/> for <paramref name="seconds"/> of real time from now, then
    /// calls <paramref name="onEnd"/> (unless the ad was taken off before).</summary>
    public void Begin(FullScreenAd ad, double seconds, Action onEnd)
    {
        _ad = ad;
        _cover ??= InputHub.Cover(_host);
        _startsAt = _host.Clock.RealtimeAsDouble;
        _endsAt = _startsAt + seconds;
        _onEnd = onEnd;
    }

    /// <summary>Takes <paramref name="ad"/> off the screen without its end.</summary>
    public void End(AdObject ad)
    {
        if (ReferenceEquals(_ad, ad))
        {
            _ad = null;
            _onEnd = null;
            Uncover();
        }
        if (ad is BannerAd banner) _banners.Remove(banner);
    }

    public void AddBanner(BannerAd banner)
    {
        if (!banner.Destroyed && !_banners.Contains(banner)) _banners.Add(banner);
    }

    private void Tick()
    {
        if (_ad is null || _host.Clock.RealtimeAsDouble < _endsAt) return;
        var end = _onEnd;
        _ad = null;
        _onEnd = null;
        Uncover();
        end?.Invoke();
    }

    private void Uncover()
    {
        _cover?.Dispose();
        _cover = null;
    }

    public void Draw(DrawContext context)
    {
        var font = FontAtlas.Get();
        foreach (var banner in _banners)
        {
            if (banner.IsLoaded && banner.IsVisible && !banner.Destroyed) DrawBanner(context, font, banner);
        }
        if (_ad is { } ad) DrawFullScreen(context, font, ad);
    }

    private void DrawFullScreen(DrawContext context, Font font, FullScreenAd ad)
    {
        float w = context.Width, h = context.Height;
        Raylib.DrawRectangle(0, 0, context.Width, context.Height, Shade);
        var panel = new Rectangle(w * 0.1f, h * 0.32f, w * 0.8f, h * 0.36f);
        Raylib.DrawRectangleRec(panel, Panel);
        Raylib.DrawRectangleLinesEx(panel, Math.Max(2f, w * 0.006f), Frame);

        var total = Math.Max(_endsAt - _startsAt, 1e-6);
        var left = Math.Max(0, _endsAt - _host.Clock.RealtimeAsDouble);
        var seconds = ((int)Math.Ceiling(left)).ToString(CultureInfo.InvariantCulture);
        var rewarded = ad is RewardAd;
        Centred(font, "Ad", panel.Y + panel.Height * 0.1f, panel.Height * 0.3f, Frame, w);
        Centred(font, rewarded ? "Rewarded ad" : "Interstitial ad", panel.Y + panel.Height * 0.46f, panel.Height * 0.11f, Ink, w);
        Centred(font, (rewarded ? "Reward in " : "Closes in ") + seconds + " s", panel.Y + panel.Height * 0.62f, panel.Height * 0.1f, Ink, w);

        var bar = new Rectangle(panel.X + panel.Width * 0.1f, panel.Y + panel.Height * 0.84f, panel.Width * 0.8f, panel.Height * 0.05f);
        Raylib.DrawRectangleRec(bar, new Color(70, 78, 104, 255));
        Raylib.DrawRectangleRec(bar with { Width = bar.Width * (float)Math.Clamp(1 - left / total, 0, 1) }, Frame);
    }

    private static void DrawBanner(DrawContext context, Font font, BannerAd banner)
    {
        float w = context.Width, h = context.Height;
        var bw = Math.Min(banner.Size.Width, w);
        var bh = Math.Min(banner.Size.Height, h);
        var x = banner.Position switch
        {
            AdPosition.TopLeft or AdPosition.BottomLeft => 0,
            AdPosition.TopRight or AdPosition.BottomRight => w - bw,
            _ => (w - bw) / 2,
        };
        var y = banner.Position switch
        {
            AdPosition.Top or AdPosition.TopLeft or AdPosition.TopRight => 0,
            AdPosition.Center => (h - bh) / 2,
            _ => h - bh,
        };
        var strip = new Rectangle(x, y, bw, bh);
        Raylib.DrawRectangleRec(strip, BannerFill);
        Raylib.DrawRectangleLinesEx(strip, 2, Frame);
        var size = bh * 0.42f;
        var text = "Ad  " + banner.AdUnitId;
        var width = Raylib.MeasureTextEx(font, text, size, 0).X;
        Raylib.DrawTextEx(font, text, new Vector2(MathF.Round(x + (bw - width) / 2), MathF.Round(y + (bh - size) / 2)), size, 0, BannerInk);
    }

    private static void Centred(Font font, string text, float top, float size, Color color, float width)
    {
        var measured = Raylib.MeasureTextEx(font, text, size, 0).X;
        Raylib.DrawTextEx(font, text, new Vector2(MathF.Round((width - measured) / 2), MathF.Round(top)), size, 0, color);
    }
}
