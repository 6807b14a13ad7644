// The tracking-consent guide: shown before the system's consent dialog when the packaged config's
// "EnableATTGuide" is on. It lives on the root of the packaged template "Internal/Prefab/UIATTGuidePanel"
// under "DontDestroy/Canvas2D"; one live instance at a time (Instance).
//
// When it starts it asks the device once whether the dark theme is on and dresses itself for it: the
// background art "Internal/Pnl_privacypolicy_di_night" or "..._day", white or black texts, the allow
// button's tint. Its link opens the privacy policy page (the config's "PrivacyPolicyUrl"); its one button
// answers the selection listener with true (there is no way to answer false). Main thread only.
using System.Numerics;
using Platform.Assets;
using Platform.Diagnostics;
using Platform.Java;
using Platform.Scene;
using Platform.Scene.Templates;
using Platform.Ui;
using Platform.Web;

namespace Pelmora.Game;

public class UIATTGuidePanel : Component
{
    public const string TemplatePath = "Internal/Prefab/UIATTGuidePanel";

    /// <summary>The background art's path without its "day" or "night".</summary>
    public const string BackgroundPath = "Internal/Pnl_privacypolicy_di_";

    public static readonly Vector4 DarkAllowTint = new(0.45f, 0.45f, 0.45f, 0.45f);
    public static readonly Vector4 LightAllowTint = new(0.55f, 0.55f, 0.55f, 0.45f);

    public Image? Img_BG;
    public Image? Img_Allow;
    public Text? Txt_Title;
    public Text? Txt_Link;
    public Text? Txt_Title1;
    public Button? Btn_Link;
    public Button? Btn_Allow;

    public static UIATTGuidePanel? Instance { get; private set; }

    private Action<bool>? _onSelectListener;

    /// <summary>Whether the panel dressed itself for the dark theme (null until it has started).</summary>
    public bool? DarkMode { get; private set; }

    /// <summary>Shows the live panel, or creates it from its packaged template under the canvas.</summary>
    public static UIATTGuidePanel Show()
    {
        if (BuiltInPanels.IsLive(Instance))
        {
            Instance!.Owner.SetActive(true);
            return Instance;
        }
        RegisterTemplateReader();
        return Instance = BuiltInPanels.Create<UIATTGuidePanel>(TemplatePath);
    }

    public static void DestroyUI()
    {
        if (Instance is null) return;
        BuiltInPanels.Destroy(Instance);
        Instance = null;
    }

    /// <summary>Who hears the choice (true for "allow").</summary>
    public void SetOnSelectedListener(Action<bool>? listener) => _onSelectListener = listener;

    protected override void OnFirstFrame()
    {
        var dark = AskDarkMode();
        DarkMode = dark;
        Btn_Link?.OnClick.AddListener(OpenPrivacyPolicy);
        Btn_Allow?.OnClick.AddListener(() => _onSelectListener?.Invoke(true));
        var art = BackgroundPath + (dark ? "night" : "day");
        var sprite = PackagedResources.LoadAll<Sprite>(art).FirstOrDefault();
        if (sprite is null) Log.Warning("the guide panel's art \"" + art + "\" is missing");
        if (Img_BG is not null) Img_BG.Sprite = sprite;
        var textColor = dark ? Vector4.One : new Vector4(0, 0, 0, 1);
        foreach (var text in new[] { Txt_Title, Txt_Link, Txt_Title1 })
            if (text is not null) text.Color = textColor;
        if (Img_Allow is not null) Img_Allow.Color = dark ? DarkAllowTint : LightAllowTint;
    }

    // Light where no native side answers.
    private static bool AskDarkMode()
    {
        try
        {
            return Tebrin.Core.NativeUtils.NativeUtils.CheckIsDarkMode();
        }
        catch (Exception e) when (e is JavaException or InvalidOperationException)
        {
            Log.Warning("dark mode unknown (" + e.Message + "): the guide panel shows its day art");
            return false;
        }
    }

    private static void OpenPrivacyPolicy()
    {
        var url = LaunchSettings.Load().PrivacyPolicyUrl;
        if (string.IsNullOrEmpty(url)) Log.Error("no privacy policy page is configured");
        else ExternalBrowser.Open(url);
    }

    protected override void OnDestroyed()
    {
        Btn_Link?.OnClick.RemoveAllListeners();
        Btn_Allow?.OnClick.RemoveAllListeners();
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>The template type "attGuidePanel": the panel and the paths of its widgets below its object.</summary>
    public static void RegisterTemplateReader()
    {
        if (TemplateComponentReaders.IsRegistered("attGuidePanel")) return;
        UiTemplateReaders.Register();
        TemplateComponentReaders.Register("attGuidePanel", static (obj, settings, context) =>
        {
            var panel = obj.AddComponent<UIATTGuidePanel>();
            context.Defer(_ =>
            {
                T? Child<T>(string property) where T : Component => BuiltInPanels.Child<T>(obj, settings, property);
                panel.Img_BG = Child<Image>("background");
                panel.Img_Allow = Child<Image>("allowTint");
                panel.Txt_Title = Child<Text>("title");
                panel.Txt_Link = Child<Text>("link");
                panel.Txt_Title1 = Child<Text>("title1");
                panel.Btn_Link = Child<Button>("linkButton");
                panel.Btn_Allow = Child<Button>("allowButton");
            });
        });
    }

    internal static void ResetStatics() => Instance = null;
}
