// The developer window: a small draggable window "GM工具" over the game showing the frame rate, which
// expands into tabs; the "UserData" tab deletes the running level's save file, the "Other" tab opens
// the developers' server choice (UIChooseServerPanel). It works only while
// AllowShowGM is on, and exists only in developer builds (this assembly ships in no other).
//
// Frame counter (each frame): frames are counted and, once a second of real time has passed since the
// last update, the rate is the count over the seconds passed, truncated. Window (each immediate-GUI
// pass): collapsed, one button showing the rate, which expands the window; expanded, a row with "收起"
// (collapse) and the four tabs (the current one white, the others grey), then the tab's content. The top
// strip drags the window in both forms. Main thread.
using System.Globalization;
using System.Numerics;
using Platform.Diagnostics;
using Platform.Scene;
using Platform.Storage;
using Platform.Ui;

public class GMUI : Component, IImmediateGuiClient
{
    public enum OpType
    {
        UserData = 0,
        Booster = 1,
        FPS = 2,
        Other = 3,
    }

    private const string Title = "GM工具";
    public const string ChooseServer = "选择服务器";
    private const string SaveFileName = Pelmora.Game.Game.WorldName; // the running level's save is named after its world
    private static readonly Vector4 White = Vector4.One;
    private static readonly Vector4 Grey = new(0.5f, 0.5f, 0.5f, 1f);
    private static readonly GuiRect DragArea = new(0, 0, 10000, 20);
    private static readonly OpType[] Tabs = [OpType.UserData, OpType.Booster, OpType.FPS, OpType.Other];

    /// <summary>The window and the frame counter work only while this is on.</summary>
    public bool AllowShowGM;

    private OpType _opType;
    private string _resStr = "";
    private int _fps = 60;
    private int _frameNumber;
    private float _lastShowFPSTime;
    private bool _expansion;
    private GuiRect _windowRect = new(100, 0, 100, 60);
    private ImmediateGui? _gui;

    protected override void OnEnable()
    {
        _gui = ImmediateGui.Of(Owner.Scene.Host);
        _gui.Add(this);
    }

    protected override void OnDisable() => _gui?.Remove(this);

    protected override void OnFrame()
    {
        if (!AllowShowGM) return;
        _frameNumber++;
        var now = Owner.Scene.Host.Clock.RealtimeSinceStartup;
        var elapsed = now - _lastShowFPSTime;
        if (elapsed >= 1f)
        {
            _fps = (int)(_frameNumber / elapsed);
            _frameNumber = 0;
            _lastShowFPSTime = now;
        }
    }

    void IImmediateGuiClient.OnImmediateGui(ImmediateGui gui)
    {
        if (!AllowShowGM) return;
        // The content resizes the window through the same rectangle the drag moves.
        gui.Window(0, ref _windowRect, Title, _ =>
        {
            if (_expansion) Expanded(gui);
            else Collapsed(gui);
        });
    }

    private void Collapsed(ImmediateGui gui)
    {
        if (gui.Button("当前FPS:" + Number(_fps), 80, 30))
        {
            _expansion = true;
            _windowRect = _windowRect with { Width = 600, Height = 360 };
        }
        gui.Tint = White;
        gui.DragStrip(DragArea);
    }

    private void Expanded(ImmediateGui gui)
    {
        gui.BeginRow();
        if (gui.Button("收起", height: 30))
        {
            _expansion = false;
            _windowRect = _windowRect with { Width = 100, Height = 60 };
        }
        foreach (var tab in Tabs)
        {
            gui.Tint = tab == _opType ? White : Grey;
            if (gui.Button(tab.ToString(), height: 30))
            {
                _opType = tab;
                _resStr = "";
            }
        }
        gui.EndRow();
        gui.Tint = White;
        switch (_opType)
        {
            case OpType.UserData:
                if (gui.Button("清理存档数据", 150)) ClearSave();
                gui.Label(_resStr);
                break;
            case OpType.Booster:
                gui.Label("道具操作");
                break;
            case OpType.FPS:
                gui.Label("FPS:" + Number(_fps));
                break;
            case OpType.Other:
                if (gui.Button(ChooseServer, 150)) Pelmora.Game.UIChooseServerPanel.Show();
                break;
        }
        gui.DragStrip(DragArea);
    }

    private void ClearSave()
    {
        var path = AppInfo.PersistentDataPath + "/" + SaveFileName;
        if (!File.Exists(path))
        {
            _resStr = "没有数据，不用清理";
            return;
        }
        try
        {
            File.Delete(path);
            _resStr = "清理成功";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not reported as a success: the result line says why the file stays.
            Log.Error("The save file " + path + " could not be deleted: " + e.Message, e);
            _resStr = e.Message;
        }
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
