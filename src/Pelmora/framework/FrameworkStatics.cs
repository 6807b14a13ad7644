using Pelmora.Game;
using Tebrin.Core;
using Tebrin.Core.Tools;
using Tebrin.Ecs.Fsm;
using Tebrin.Game.Common;
using Tebrin.Logger;
using CoreNativeUtils = Tebrin.Core.NativeUtils.NativeUtils;
using GameNativeUtils = Pelmora.Game.Native.NativeUtils;
using NativeUtilsListener = Tebrin.Core.NativeUtils.NativeUtilsListener;

namespace Pelmora;

/// <summary>The framework's statics (the registry's queue counter, the singletons, the reference pools,
/// the state machines' worlds and systems, input switches, device bridges, script loader settings, the log
/// uploader's data sets and endpoint) back to their start values. Part of <see cref="SystemStatics.Reset"/>. Main thread.</summary>
internal static class FrameworkStatics
{
    public static void Reset()
    {
        GameManager.ResetStatics();
        Singletons.ForgetAll();
        ReferencePool.ResetStatics();
        Fsm.ResetStatics();
        InputManager.MaxTouchFinger = 5;
        InputManager.EnableTouch = false;
        InputManager.EnableMouse = true;
        SystemManager.Test = false;
        SystemManager.AttributionDeviceId = null;
        CoreNativeUtils.ResetStatics();
        GameNativeUtils.ResetForTests();
        NativeUtilsListener.ResetForTests();
        Utils.Clock = TimeProvider.System;
        LuaResLoaderUtils.OnLoadBundle = null;
        LuaResLoaderUtils.LuaInitFilesName = "";
        BigQueryLoggerManager.ResetStatics();
        BigQueryLogServer.ResetStatics();
    }
}
