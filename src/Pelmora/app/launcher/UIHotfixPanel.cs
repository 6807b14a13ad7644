// The hot-update panel: the loading title with animated dots, the progress bar with its percentage, the
// error text and the forced-update notice. It lives on the root of the packaged template
// "Internal/Prefab/UIHotfixPanel" under "DontDestroy/Canvas2D"; one live instance at a time (Instance).
//
// While it is active its per-frame step pumps the hot update (HotFixManager.OnUpdate, which ends a
// finished install) and shows the install progress, replacing whatever progress the launcher set; the
// bar's width always follows the percentage text, down as well as up.
// Destroying it removes its error display from the hot update and the notice button's listeners.
// Main thread only.
using System.Globalization;
using Platform.Scene;
using Platform.Scene.Templates;
using Platform.Timing;
using Platform.Ui;
using Tebrin.Resources;

namespace Pelmora.Game;

public class UIHotfixPanel : Component
{
    public const string TemplatePath = "Internal/Prefab/UIHotfixPanel";
    public const string CanvasPath = BuiltInPanels.CanvasPath;

    /// <summary>Full width of the bar; its starting width (77.989) is 16.7 % of it.</summary>
    public const float FullWidth = 467f;
    public const float StartWidth = 77.989f;

    public Text? Txt_Title;
    public Text? Txt_Desc;
    public Text? Txt_Error;
    public Image? Img_Progress;
    public SceneObject? Obj_HotFixTip;
    public Text? Txt_TipTitle;
    public Text? Txt_TipContent;
    public Button? Btn_TipButton;
    public float progressfullcount;
    private RectTransform? recttrans;
    private string textUpdate = "";

    public static UIHotfixPanel? Instance { get; private set; }

    private int _dotCount;
    private float _lastDotTime;
    private string _title = "Loading";
    private readonly string[] _dots = [".", "..", "..."];

    /// <summary>The bar's current width.</summary>
    public float ProgressWidth => recttrans?.SizeDelta.X ?? 0f;

    /// <summary>Shows the live panel, or creates it from its packaged template under the canvas.</summary>
    public static UIHotfixPanel Show()
    {
        if (BuiltInPanels.IsLive(Instance))
        {
            Instance!.Owner.SetActive(true);
            return Instance;
        }
        RegisterTemplateReader();
        return Instance = BuiltInPanels.Create<UIHotfixPanel>(TemplatePath);
    }

    public static void DestroyUI()
    {
        if (Instance is null) return;
        BuiltInPanels.Destroy(Instance);
        Instance = null;
    }

    /// <summary>What the panel does at creation, once its widgets are linked.</summary>
    private void Setup()
    {
        recttrans = Img_Progress?.RectTransform;
        recttrans?.SetSize(RectAxis.Horizontal, StartWidth);
        Obj_HotFixTip?.SetActive(false);
        textUpdate = "We have made some improvements to offer a better gameplay experience. Please download the latest version from the google play. ";
    }

    public void ShowTitle(string title)
    {
        _dotCount = 0;
        _lastDotTime = GameClock.Main.Time;
        _title = title;
        if (Txt_Title is not null) Txt_Title.Value = GetTitle();
    }

    public string GetTitle() => _title + " " + _dots[_dotCount % 3];

    /// <summary>Shows progress 0..1 as 16.67 % to 100 %: the text and the bar's width always show the same
    /// value, also when the progress goes back (the install progress replaces what the launcher set).</summary>
    public void ShowProgress(float progress)
    {
        var shown = (progress + 0.2f) * 100f / 1.2f;
        recttrans?.SetSize(RectAxis.Horizontal, shown / 100f * FullWidth);
        if (Txt_Desc is not null) Txt_Desc.Value = string.Format(CultureInfo.InvariantCulture, "{0:F2}%", shown);
    }

    public void OnHotfixError(HotfixErrorCode code, string message)
    {
        if (Txt_Error is null) return;
        Txt_Error.Value = "Error:" + code + "\n" + message + "\n\nPlease check your netwroking and try again later";
    }

    /// <summary>Shows a text of the start-up's own in the error line (a failed restart step, say).</summary>
    public void ShowError(string text)
    {
        if (Txt_Error is not null) Txt_Error.Value = text;
    }

    public void ShowHotFixTip(Action action)
    {
        Obj_HotFixTip?.SetActive(true);
        if (Txt_TipTitle is not null) Txt_TipTitle.Value = "Notice";
        if (Txt_TipContent is not null) Txt_TipContent.Value = textUpdate;
        Btn_TipButton?.OnClick.AddListener(action);
    }

    protected override void OnFrame()
    {
        var hotfix = HotFixManager.Instance;
        hotfix.OnUpdate();
        ShowProgress(hotfix.InstallProgress);
        var now = GameClock.Main.Time;
        if (now > _lastDotTime + 0.5f)
        {
            _dotCount++;
            _lastDotTime = now;
            if (Txt_Title is not null) Txt_Title.Value = GetTitle();
        }
    }

    protected override void OnDestroyed()
    {
        Btn_TipButton?.OnClick.RemoveAllListeners();
        HotFixManager.Instance.OnError -= OnHotfixError;
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>The template type "hotfixPanel": the panel and the paths of its widgets below its object.</summary>
    public static void RegisterTemplateReader()
    {
        if (TemplateComponentReaders.IsRegistered("hotfixPanel")) return;
        UiTemplateReaders.Register();
        TemplateComponentReaders.Register("hotfixPanel", static (obj, settings, context) =>
        {
            var panel = obj.AddComponent<UIHotfixPanel>();
            if (settings.TryGetProperty("progressfullcount", out var full)) panel.progressfullcount = full.GetSingle();
            context.Defer(_ =>
            {
                SceneObject? ChildObject(string property) => BuiltInPanels.ChildObject(obj, settings, property);
                T? Child<T>(string property) where T : Component => BuiltInPanels.Child<T>(obj, settings, property);
                panel.Txt_Title = Child<Text>("title");
                panel.Txt_Desc = Child<Text>("desc");
                panel.Txt_Error = Child<Text>("error");
                panel.Img_Progress = Child<Image>("progress");
                panel.Obj_HotFixTip = ChildObject("tip");
                panel.Txt_TipTitle = Child<Text>("tipTitle");
                panel.Txt_TipContent = Child<Text>("tipContent");
                panel.Btn_TipButton = Child<Button>("tipButton");
                panel.Setup();
            });
        });
    }

    internal static void ResetStatics() => Instance = null;
}
