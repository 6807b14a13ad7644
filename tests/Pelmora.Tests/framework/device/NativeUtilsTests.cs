/*
 * Exercises the device calls that go through the simulated Java runtime: language, dark mode,
 * device identity, vibration and the tracking consent. Tests set facts on SimulatedDevice or
 * DeviceInfo, call the wrapper, then check the result together with the runtime's call journal or
 * the captured log. Failures are injected with FailNext or by unregistering a class. These
 * settings are static, so each test opens a DeviceFixture first and its disposal restores them.
 * Consent answers come back through the listener object in the scene, so those tests also run host
 * frames.
 */
using System.Globalization;
using Platform.Device;
using Platform.Diagnostics;
using Platform.Hosting;
using Platform.Java;
using Platform.Java.Simulated;
using Platform.Scene;
using Tebrin.Core.NativeUtils;
using Xunit;
using GameNative = Pelmora.Game.Native.NativeUtils;

namespace Pelmora.Tests.framework.device;

public class NativeUtilsTests
{
    // A locale whose language is missing, as some Java runtimes report.
    private sealed class NullLanguageLocale() : SimulatedJavaClass("java.util.Locale")
    {
        /// <summary>
        /// Answers any static call on the class, including getDefault, with an object whose methods
        /// all return null. The lookup itself therefore succeeds and just the language is missing.
        /// </summary>
        protected override object? CallStatic(JavaCall call) => new NullLanguage();

        private sealed class NullLanguage() : SimulatedJavaObject("java.util.Locale")
        {
            protected override object? Call(JavaCall call) => null;
        }
    }

    [Theory]
    [InlineData("zh-CN", "zh")]
    [InlineData("id-ID", "in")]
    [InlineData("", "en")]
    public void The_language_is_the_java_locales_language_code(string culture, string expected)
    {
        using var f = new DeviceFixture();
        // The expected codes are Java's, not .NET's: Java's older code for Indonesian is "in", so
        // id-ID gives "in" rather than "id". The empty name is the invariant culture, which ends
        // up as "en".
        SimulatedDevice.Locale = CultureInfo.GetCultureInfo(culture);
        Assert.Equal(expected, NativeUtils.GetDefaultLanguage());
        Assert.Equal(expected, SystemManager.getLanguageCode());
    }

    [Fact]
    public void The_language_falls_back_to_english_when_java_gives_none_or_fails_and_a_failure_is_logged()
    {
        using var f = new DeviceFixture();
        JavaRuntime.Register(new NullLanguageLocale());
        using (var capture = new LogCapture())
        {
            Assert.Equal("en", NativeUtils.GetDefaultLanguage());
            // A null language is an ordinary answer, so the fallback happens without a log entry;
            // the two failures below give the same "en" but log an error.
            Assert.Empty(capture.Entries);
        }

        // Drops the null-language class registered above, so the next call meets the injected
        // exception and not the null answer.
        JavaRuntime.ResetForTests();
        JavaRuntime.FailNext("java.util.Locale", "getDefault", new JavaException("java.lang.SecurityException", "denied"));
        using (var capture = new LogCapture())
        {
            Assert.Equal("en", NativeUtils.GetDefaultLanguage());
            Assert.Equal(["java.lang.SecurityException: denied"], capture.LinesAt(LogLevel.Error));
        }

        // With the class gone the lookup fails before any method is called, which shows up as
        // ClassNotFoundException instead of the injected exception.
        JavaRuntime.Unregister("java.util.Locale");
        using (var capture = new LogCapture())
        {
            Assert.Equal("en", NativeUtils.GetDefaultLanguage());
            Assert.Equal(["java.lang.ClassNotFoundException: java.util.Locale"], capture.LinesAt(LogLevel.Error));
        }
    }

    [Fact]
    public void Dark_mode_builds_the_utility_object_on_every_call_with_the_context_before_the_activity()
    {
        using var f = new DeviceFixture();
        Assert.False(NativeUtils.CheckIsDarkMode());
        SimulatedDevice.DarkMode = true;
        Assert.True(NativeUtils.CheckIsDarkMode());

        var builds = JavaRuntime.Journal.Calls("com.tebrin.core.NativeUtils", "getNativeUtilsImpl");
        // One build per check: the two calls above gave two builds. A cached utility object would
        // leave a single record here.
        Assert.Equal(2, builds.Count);
        // The order matters because the Java method takes its arguments by position: application
        // context first, activity second.
        Assert.All(builds, b => Assert.Equal(["android.app.Application", "android.app.Activity"], b.Arguments));
        Assert.Equal(["false", "true"], JavaRuntime.Journal.Calls("com.tebrin.core.NativeUtilsImpl", "isDarkMode").Select(r => r.Result));
    }

    [Fact]
    public void The_android_side_has_no_advertising_id_and_ignores_device_code_and_consent_requests()
    {
        using var f = new DeviceFixture();
        DeviceInfo.UniqueIdentifier = "dev-1";
        NativeUtils.SaveDeviceCode("server-issued");
        NativeUtils.RequestAppTrackingAuthorization();
        Assert.Equal("", NativeUtils.GetDeviceIdfa());
        Assert.Equal("dev-1", NativeUtils.GetDeviceCode());
        // The empty journal shows that none of the four calls above crossed into Java; the
        // identifier came from DeviceInfo, and "server-issued" was not kept as the device code.
        Assert.Empty(JavaRuntime.Journal.Records);
    }

    [Fact]
    public void Vibration_is_off_on_a_fresh_install_on_after_switching_it_on_and_off_again_after_switching_it_off()
    {
        using var f = new DeviceFixture();
        GameNative.Instance.Vibrate(100);
        // No switch value has been stored yet, and an absent value counts as off.
        Assert.Empty(SimulatedDevice.Vibrations);

        GameNative.SwitchVibration(true);
        GameNative.Instance.Vibrate(100);
        Assert.Equal([100], SimulatedDevice.Vibrations);
        var call = Assert.Single(JavaRuntime.Journal.Calls("com.tebrin.core.Utils", "Vibrator"));
        Assert.Equal(["android.app.Application", "100"], call.Arguments);
        // The duration has to travel as an int, since Java picks a method by its argument types as
        // well as its name.
        Assert.Equal([typeof(JavaObject), typeof(int)], call.ArgumentTypes);

        GameNative.SwitchVibration(false);
        GameNative.Instance.Vibrate(100);
        // Still the one entry from before, so the call made after switching off added nothing.
        Assert.Equal([100], SimulatedDevice.Vibrations);
        // Reading with a default of -1 tells a stored 0 apart from a missing key: switching off
        // writes 0 and does not delete the entry.
        Assert.Equal(0, Tebrin.Core.Tools.PlayerPrefsManager.GetInt("VIBRATION_SWITCH", -1));
    }

    [Fact]
    public void A_failing_vibration_is_logged_once_and_never_reaches_the_caller()
    {
        using var f = new DeviceFixture();
        GameNative.SwitchVibration(true);
        JavaRuntime.FailNext("com.tebrin.core.Utils", "Vibrator");
        // Each FailNext covers one call, so the first two vibrations fail and the third goes
        // through.
        JavaRuntime.FailNext("com.tebrin.core.Utils", "Vibrator");
        using var capture = new LogCapture();
        GameNative.Instance.Vibrate(100);
        GameNative.Instance.Vibrate(100);
        GameNative.Instance.Vibrate(100);
        // Two failures but one line: the second is swallowed without logging. The single 100 below
        // comes from the third call, so an earlier failure does not turn vibration off.
        Assert.Equal(["Vibrate failed: java.lang.RuntimeException: injected failure of Vibrator"], capture.LinesAt(LogLevel.Error));
        Assert.Equal([100], SimulatedDevice.Vibrations);
    }

    [Fact]
    public void A_missing_java_utility_class_leaves_vibration_silent()
    {
        using var f = new DeviceFixture();
        JavaRuntime.Unregister("com.tebrin.core.Utils");
        GameNative.SwitchVibration(true);
        using var capture = new LogCapture();
        GameNative.Instance.Vibrate(100);
        GameNative.Instance.Vibrate(100);
        // Both calls fail on the missing class, yet the error appears once and neither call
        // throws.
        Assert.Single(capture.LinesAt(LogLevel.Error));
    }

    [Fact]
    public void The_listener_is_created_once_and_hands_the_consent_answers_to_the_callback_in_order()
    {
        using var f = new DeviceFixture();
        using var host = new HeadlessHost();
        NativeUtilsListener.Init();
        // A second Init must find the existing listener; another object of the same name would
        // make the target of a message sent by name ambiguous.
        NativeUtilsListener.Init();
        var listeners = host.Scene.Objects.Where(o => o.Name == "NativeUtilsListener").ToList();
        Assert.Single(listeners);
        // The listener has to survive scene loads, because an answer may arrive after the scene
        // that asked has gone.
        Assert.True(listeners[0].KeptAcrossLoads);

        var answers = new List<string>();
        NativeUtilsListener.AttCallback = answers.Add;
        NativeMessages.Send("NativeUtilsListener", "OnRequestATTPermissionFinished", "3");
        // Sends from a second thread, as a native callback may. Join makes sure this message is
        // sent before the frame runs, which fixes the expected order "3", "0".
        var other = new Thread(() => NativeMessages.Send("NativeUtilsListener", "OnRequestATTPermissionFinished", "0"));
        other.Start();
        other.Join();
        host.RunFrame();
        Assert.Equal(["3", "0"], answers);
    }

    [Fact]
    public void On_an_iphone_the_consent_request_shows_the_phones_dialog_whose_answer_reaches_the_listeners_callback()
    {
        using var f = new DeviceFixture();
        using var host = new HeadlessHost();
        // Set after the fixture is built. The same NativeUtils calls now have to give iPhone
        // results, while the tests above ran on the fixture's default platform.
        Platform.Storage.AppInfo.Platform = Platform.Storage.RuntimePlatform.IPhone;
        SimulatedDevice.DarkMode = true;
        SimulatedDevice.Locale = CultureInfo.GetCultureInfo("fr-FR");
        Assert.True(NativeUtils.CheckIsDarkMode());
        Assert.Equal("fr", NativeUtils.GetDefaultLanguage());
        Assert.Equal(DeviceInfo.UniqueIdentifier, NativeUtils.GetDeviceCode());

        var answers = new List<string>();
        NativeUtilsListener.Init();
        NativeUtilsListener.AttCallback = answers.Add;
        NativeUtils.RequestAppTrackingAuthorization();
        host.RunFrames(2);
        // Two frames pass without an answer, so the request does not make one up; the dialog stays
        // open until the user decides.
        Assert.Empty(answers);
        Assert.Equal(1, SimulatedDevice.OpenTrackingConsents);
        SimulatedDevice.AnswerTrackingConsent("Denied");
        // The answer reaches the callback by way of a host frame, so one is run before checking.
        host.RunFrame();
        Assert.Equal(["Denied"], answers);
    }

    [Fact]
    public void Off_an_iphone_the_consent_request_asks_nothing()
    {
        using var f = new DeviceFixture();
        using var host = new HeadlessHost();
        NativeUtils.RequestAppTrackingAuthorization();
        host.RunFrame();
        Assert.Equal(0, SimulatedDevice.TrackingConsentRequests);
    }
}
