// The delegate types the engine module's delegate constructors make from script functions, the
// constructors (inside the class tables they belong to, so scripts call Engine.Camera.FrameCallback(f)),
// and the factories that turn a script function into each type.
using System.Numerics;
using Platform.Lua;
using Platform.Rendering;
using Platform.Ui;

/// <summary>The answer of an advertising-identifier request.</summary>
internal delegate void AdvertisingIdCallback(string advertisingId, bool trackingEnabled, string error);

/// <summary>A log message as the application reports it (text, stack trace, level name).</summary>
internal delegate void LogMessageCallback(string message, string stackTrace, string level);

/// <summary>An input field's check of each typed character: the text so far, the position and the added
/// character in; the character to insert ("" refuses it) out.</summary>
internal delegate string InputValidator(string text, int index, string added);

internal static class EngineDelegates
{
    public static void RegisterConstructors(LuaRegistrar r)
    {
        r.BeginModule("Events");
        r.DelegateConstructor<Action>("UiAction");
        r.EndModule();
        r.BeginModule("Camera");
        r.DelegateConstructor<Action<CameraView>>("FrameCallback");
        r.EndModule();
        r.BeginModule("Application");
        r.DelegateConstructor<AdvertisingIdCallback>("AdvertisingIdCallback");
        r.DelegateConstructor<Action>("LowMemoryCallback");
        r.DelegateConstructor<LogMessageCallback>("LogCallback");
        r.EndModule();
        r.BeginModule("AudioClip");
        r.DelegateConstructor<Action<float[]>>("SampleReader");
        r.DelegateConstructor<Action<int>>("SamplePosition");
        r.EndModule();
        r.BeginModule("RectTransform");
        r.DelegateConstructor<Action<RectTransform>>("LayoutCallback");
        r.EndModule();
        r.BeginModule("Canvas");
        r.DelegateConstructor<Action>("BeforeDrawCallback");
        r.EndModule();
    }

    /// <summary>The input field's validator constructor, in Engine.UI.InputField.</summary>
    public static void RegisterValidator(LuaRegistrar r)
    {
        r.BeginModule("InputField");
        r.DelegateConstructor<InputValidator>("Validator");
        r.EndModule();
    }

    public static void RegisterFactories(LuaVm state)
    {
        state.RegisterDelegate<Action<CameraView>>(f => camera => f.Call(camera));
        state.RegisterDelegate<AdvertisingIdCallback>(f => (id, enabled, error) => f.Call(id, enabled, error));
        state.RegisterDelegate<LogMessageCallback>(f => (message, trace, level) => f.Call(message, trace, level));
        state.RegisterDelegate<Action<float[]>>(f => samples => f.Call(samples));
        state.RegisterDelegate<Action<RectTransform>>(f => t => f.Call(t));
        state.RegisterDelegate<InputValidator>(f => (text, index, added) => f.CallMany(text, index, added) is [string s, ..] ? s : "");
    }
}
