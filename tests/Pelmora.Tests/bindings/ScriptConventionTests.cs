/*
 * Checks the rules that hold for calls and values crossing between Lua and C#, using many bound
 * classes as samples. The two theories feed failing code to Error, the first comparing the whole
 * message and the second a fragment; the facts return several results from one script and compare
 * them by position. Where a change should be visible outside Lua, the C# object or static is read
 * as well. Statics changed by a script are set back in Dispose, and script globals and bindings
 * live in the BoundLua made for the test.
 */
using Platform.Lua;
using Platform.Testing;
using Xunit;

namespace Pelmora.Tests.bindings;

/// <summary>The calling convention at the script boundary of the bound classes: overload choice by count
/// then type with the exact error texts, constructors, read-only and static variables, object equality,
/// value copies and their operators, the base chain, collections, the out holder and the event object.</summary>
public sealed class ScriptConventionTests : IDisposable
{
    private readonly BoundLua _scripts = new();

    public void Dispose()
    {
        // The statics test switches both flags on. They belong to the process, so without this
        // later tests would see single clicks disabled and the system in test mode.
        UIEventManager.disableSingleClickForall = false;
        SystemManager.Test = false;
        _scripts.Dispose();
    }

    // Counts that no signature takes, and arguments of a taken count whose types fit no signature.
    [Theory]
    [InlineData("SoundManager.PlaySound()", "SoundManager.PlaySound")]
    [InlineData("SoundManager.PlaySound('a', 1, 2)", "SoundManager.PlaySound")]
    [InlineData("SoundManager.PlaySound('a', 'b')", "SoundManager.PlaySound")]
    [InlineData("NotificationManager.SendNotification('t', 'm')", "NotificationManager.SendNotification")]
    [InlineData("NotificationManager.SendNotification('t', 'm', 5, 'a', 'b', 'c')", "NotificationManager.SendNotification")]
    [InlineData("NotificationManager.SendNotification('t', 'm', 'soon')", "NotificationManager.SendNotification")]
    [InlineData("Tebrin.Ads.GoogleAdsManager.RequestAdReward(nil, 'a', 'b')", "Tebrin.Ads.GoogleAdsManager.RequestAdReward")]
    [InlineData("Tebrin.Ads.GoogleAdsManager.IsAdRewardLoaded(nil, 3)", "Tebrin.Ads.GoogleAdsManager.IsAdRewardLoaded")]
    [InlineData("Tebrin.Ads.GoogleAdsManager.ShowAdReward()", "Tebrin.Ads.GoogleAdsManager.ShowAdReward")]
    [InlineData("Tebrin.Ads.GoogleAdsManager.InitBannerAd(nil)", "Tebrin.Ads.GoogleAdsManager.InitBannerAd")]
    [InlineData("Tebrin.Ads.GoogleAdsManager.InitBannerAd(nil, 'u', 1, 2)", "Tebrin.Ads.GoogleAdsManager.InitBannerAd")]
    [InlineData("Tebrin.SDK.EventSDK.LogEvent('e', 'p')", "Tebrin.SDK.EventSDK.LogEvent")]
    [InlineData("Tebrin.SDK.EventSDK.LogEvent('e', 'p', 'v')", "Tebrin.SDK.EventSDK.LogEvent")]
    [InlineData("Tebrin.SDK.EventSDK.LogEvent('e', 'p', 1, 2, 3)", "Tebrin.SDK.EventSDK.LogEvent")]
    [InlineData("Tebrin.SDK.EventSDK.PurchaseEvent('s', 'USD', 1, 1)", "Tebrin.SDK.EventSDK.PurchaseEvent")]
    [InlineData("Tebrin.SDK.EventSDK.PurchaseEvent('s', 'USD', 1, 1, true, 1, 2)", "Tebrin.SDK.EventSDK.PurchaseEvent")]
    [InlineData("Tebrin.Logger.BigQueryLoggerManager.New():AddSet()", "Tebrin.Logger.BigQueryLoggerManager.AddSet")]
    [InlineData("Tebrin.Logger.BigQueryLoggerManager.New():AddSet('s', 1, 2)", "Tebrin.Logger.BigQueryLoggerManager.AddSet")]
    [InlineData("Tebrin.Logger.BigQueryLoggerManager.New():SetPath()", "Tebrin.Logger.BigQueryLoggerManager.SetPath")]
    [InlineData("Tebrin.Logger.BigQueryLoggerManager.New():AddSet('s'):LogDelay('t')", "Tebrin.Logger.BigQueryDataSet.LogDelay")]
    [InlineData("Tebrin.Logger.BigQueryLoggerManager.New():AddSet('s'):LogImmediately('t', true)", "Tebrin.Logger.BigQueryDataSet.LogImmediately")]
    [InlineData("Tebrin.Core.Tools.PlayerPrefsManager.GetFloat('k', 1, 2)", "Tebrin.Core.Tools.PlayerPrefsManager.GetFloat")]
    public void Arguments_that_fit_no_signature_raise_the_methods_full_name(string code, string method)
    {
        // The whole text is compared, so the message must hold the full dotted name and nothing
        // more. In the GoogleAdsManager rows instance functions are called through the class table
        // with a dot, so the leading nil fills the place of self, and ShowAdReward() passes no
        // self at all.
        Assert.Equal("invalid arguments to method: " + method, _scripts.Error(code));
    }

    /// <summary>
    /// The two onClick rows show the order of checks. One function is a wrong count, because self
    /// is missing; two functions are a right count, but the first is no component, so argument #1
    /// is blamed. In the ToInt rows Running and HasNewElement both have the number 1, yet a value
    /// of one enumeration is not accepted for the other.
    /// </summary>
    [Theory]
    [InlineData("SoundManager.New(1)", "invalid arguments to ctor method: SoundManager.New")]
    [InlineData("Tebrin.Iap.PurchaseResult.New('x')", "invalid arguments to ctor method: Tebrin.Iap.PurchaseResult.New")]
    [InlineData("Pelmora.Game.State.GameTime.New(3)", "invalid arguments to ctor method: Pelmora.Game.State.GameTime.New")]
    [InlineData("SystemManager.Android = 5", "read-only")]
    [InlineData("TcpClientHelper.Connected = true", "read-only")]
    [InlineData("Tebrin.SDK.EventSDK.AF_PURCHASE = 'x'", "read-only")]
    [InlineData("Tebrin.FBSdk.FacebookManager.MyName = 'x'", "read-only")]
    [InlineData("Pelmora.Game.Native.NativeUtils.Instance = nil", "read-only")]
    [InlineData("UIEventManager.onClick(function() end)", "wrong number of arguments to 'UIEventManager.onClick'")]
    [InlineData("UIEventManager.onClick(function() end, function() end)", "bad argument #1 to 'UIEventManager.onClick'")]
    [InlineData("UIDepthControl.SetDepth(3)", "wrong number of arguments to 'UIDepthControl.SetDepth'")]
    [InlineData("Pelmora.GameType.ToInt(1)", "bad argument #1 to 'Pelmora.GameType.ToInt'")]
    [InlineData("Pelmora.GameType.ToInt(Pelmora.GameStateEnum.Running)", "bad argument #1 to 'Pelmora.GameType.ToInt'")]
    [InlineData("Pelmora.GameType.ToInt()", "wrong number of arguments")]
    public void Constructors_read_only_variables_and_misplaced_calls_raise_script_errors(string code, string expected)
    {
        Assert.Contains(expected, _scripts.Error(code), StringComparison.Ordinal);
    }

    [Fact]
    public void Constants_read_their_numbers_and_statics_written_by_a_script_reach_the_system()
    {
        // The three platform constants are told apart by these numbers, so scripts that compare
        // against them depend on the values staying put.
        Assert.Equal([0.0, 1.0, 2.0], _scripts.Run("return SystemManager.PC, SystemManager.iOS, SystemManager.Android"));
        // Both statics are written from Lua first and then read from C#, which shows that the
        // script sets the real fields and not a copy in its own tables. The last check reads one
        // back in a separate script.
        _scripts.Run("SystemManager.Test = true; UIEventManager.disableSingleClickForall = true");
        Assert.True(SystemManager.Test);
        Assert.True(UIEventManager.disableSingleClickForall);
        Assert.Equal([true], _scripts.Run("return UIEventManager.disableSingleClickForall"));
    }

    [Fact]
    public void Enumerations_round_trip_through_their_numbers_and_pass_as_values()
    {
        // Members of two different enumerations go through the same pair of functions. Other is 2
        // because PurchaseFailedType counts from 0, while HasNewElement is 1 because GameType
        // counts from 1.
        Assert.Equal([true, 1.0, true, 2.0, 1.0], _scripts.Run("""
            local E, F = Pelmora.GameStateEnum, Tebrin.Iap.PurchaseFailedType
            local r = E.IntToEnum(1)
            return r == E.Running, E.ToInt(r), F.IntToEnum(2) == F.Other, F.ToInt(F.Other), Pelmora.GameType.ToInt(Pelmora.GameType.HasNewElement)
            """));
    }

    [Fact]
    public void References_to_one_component_compare_equal_and_to_two_live_ones_do_not()
    {
        // The first two comparisons are stored in locals because they must happen before the
        // objects are destroyed. The reference again comes from a second lookup, so equality rests
        // on the component and not on the Lua value. After both objects are destroyed, a == b
        // turns true: references to dead objects compare equal, even when they once named
        // different ones.
        Assert.Equal([true, false, true], _scripts.Run("""
            local a = Engine.SceneObject.New("a"):AddComponent("UIDepthControl")
            local b = Engine.SceneObject.New("b"):AddComponent("UIDepthControl")
            local again = a.sceneObject:GetComponent("UIDepthControl")
            local sameBefore, differ = a == again, a == b
            Engine.SceneObject.DestroyImmediate(a.sceneObject)
            Engine.SceneObject.DestroyImmediate(b.sceneObject)
            return sameBefore, differ, a == b
            """));
    }

    [Fact]
    public void Base_members_answer_for_derived_classes_static_and_instance()
    {
        // OnCancel and OnSubmit are declared on CustomEventTrigger, the base of UIEventManager,
        // and are found once through an instance and once through the class table. Save comes to
        // LocalData from DataBase in the same way. The script adds no component itself; Get
        // supplies the one it works with.
        Assert.Equal(["function", "function", true, "function"], _scripts.Run("""
            local o = Engine.SceneObject.New("events")
            local m = UIEventManager.Get(o)
            return type(m.OnCancel), type(UIEventManager.OnSubmit), m.enabled,
                   type(Pelmora.Game.LevelData.LocalData.New().Save)
            """));
    }

    [Fact]
    public void Vectors_are_copies_with_operators_and_invariant_text()
    {
        // Setting p.x to 9 leaves t.position.x at 1, since reading position gives a copy; a script
        // must assign the whole vector to move the object. The sums use (5, 7, 9) for a + b and
        // (3, 3, 3) for b - a, so the fourth result is 9 - 3 + 1 = 7. Half of b has y = 2.5, which
        // gives 2 after the subtraction. The equality compares components, as a * 2 and 2 * a are
        // separate values.
        Assert.Equal([1.0, 9.0, 5.0, 7.0, 9.0, -2.0, 6.0, 2.0, true, "(1.5, -2, 0)", 5.0], _scripts.Run("""
            local t = Engine.SceneObject.New("v").transform
            t.position = Engine.Vector3.New(1, 2, 3)
            local p = t.position
            p.x = 9
            local a, b = Engine.Vector3.New(1, 2, 3), Engine.Vector3.New(4, 5, 6)
            local sum, diff, neg, twice, half = a + b, b - a, -a, 2 * a, b / 2
            return t.position.x, p.x, sum.x, sum.z - diff.x + 1, sum.z, neg.y, twice.z, half.y - 0.5,
                   a * 2 == twice, tostring(Engine.Vector3.New(1.5, -2, 0)), Engine.Vector2.New(3, 4).magnitude
            """));
        // There is no vector plus number, and the message must name the class so that the script
        // author can find the mistake.
        Assert.Contains("Engine.Vector3", _scripts.Error("return Engine.Vector3.New(1, 2, 3) + 1"), StringComparison.Ordinal);
        // A quarter turn about the y axis takes (1, 0, 0) to (0, 0, -1). The small tolerance is
        // needed because the rotation is calculated in floating point.
        Assert.Equal([true], _scripts.Run("""
            local q = Engine.Quaternion.Euler(Engine.Vector3.New(0, 90, 0))
            local v = q * Engine.Vector3.New(1, 0, 0)
            return math.abs(v.x) < 1e-5 and math.abs(v.z + 1) < 1e-5
            """));
    }

    [Fact]
    public void Lists_and_dictionaries_read_and_change_their_items_with_checked_conversions()
    {
        var list = new List<int> { 1, 2 };
        var map = new Dictionary<string, int> { ["a"] = 1 };
        // Both functions return the objects created above, so the script works on the very same
        // list and map that the assertions inspect afterwards.
        _scripts.Vm.Bind(r =>
        {
            r.StaticFunc("TheList", () => list);
            r.StaticFunc("TheMap", () => map);
        });
        // The list goes from {1, 2} to {1, 2, 7} when 7.9 loses its fraction, then to {4, 1, 2, 7}
        // after the insert at index 0. Lua evaluates the return list from left to right here, so
        // the Get and IndexOf results describe these four items before Remove(1) takes out the
        // value 1, not the item at index 1. The keys are sorted because a dictionary promises no
        // order.
        Assert.Equal([4.0, 2.0, 7.0, 3.0, true, 2.0, true, false, "a,b", 2.0], _scripts.Run("""
            local l, m = TheList(), TheMap()
            l:Add(7.9); l:Insert(0, 4)
            local firstKey
            m:Set("b", 2)
            local keys = {}
            local e = m:GetEnumerator()
            while e:MoveNext() do keys[#keys + 1] = e.Current.Key end
            table.sort(keys)
            return l:Get(0), l:Get(2), l:Get(3), l:IndexOf(7), l:Remove(1), m:Get("b"), m:ContainsKey("a"), m:ContainsKey("z"),
                   table.concat(keys, ","), #m
            """));
        Assert.Equal([4, 2, 7], list);
        Assert.Equal(2, map["b"]);
        // After the removal three items are left, so index 3, which was valid inside the script
        // above, is now out of range.
        Assert.Contains("outside the list", _scripts.Error("return TheList():Get(3)"), StringComparison.Ordinal);
        // The text is the second argument because the colon call passes the list itself as the
        // first.
        Assert.Contains("bad argument #2", _scripts.Error("TheList():Add('x')"), StringComparison.Ordinal);
        // ToTable gives a Lua table that counts from 1, so t[1] is the list's item 0. The count of
        // 3 also shows that the refused Add left nothing behind.
        Assert.Equal([3.0, 4.0, "a"], _scripts.Run("local t = TheList():ToTable() return #t, t[1], TheMap().Keys:ToTable()[1]"));
    }

    [Fact]
    public void The_out_holder_keeps_a_value_and_the_event_object_calls_its_handlers_in_order()
    {
        // Handler b is added together with the table t, which then arrives as its self; that is
        // how it can read the name "b". Invoke(1) appends "a1 b1 " in the order of adding. Remove
        // is given the same function and table, so Invoke(2) reaches a alone and one handler
        // remains in Count.
        Assert.Equal([5.0, "a1 b1 a2 ", 1.0], _scripts.Run("""
            local o = Lua.Out.New()
            o.value = 5
            local log = ""
            local e = Lua.Event.New()
            local a = function(n) log = log .. "a" .. n .. " " end
            local t = { name = "b" }
            local b = function(self, n) log = log .. self.name .. n .. " " end
            e:Add(a); e:Add(b, t)
            e:Invoke(1)
            e:Remove(b, t)
            e:Invoke(2)
            return o.value, log, e.Count
            """));
    }

    [Fact]
    public void The_debugger_log_and_the_profiler_are_reached_from_scripts()
    {
        // The capture has to be open before the script runs, or the two lines would be logged
        // without being recorded.
        using var capture = new Platform.Diagnostics.LogCapture();
        // With a single Begin and End under the name "x", the total for that name must equal the
        // one span that End returned.
        Assert.Equal([true], _scripts.Run("""
            ScriptLog.Info("hello"); ScriptLog.Warning(3.5)
            Lua.Profiler.Begin("x")
            local s = Lua.Profiler.End()
            return s >= 0 and Lua.Profiler.Total("x") == s
            """));
        Assert.Contains("hello", capture.Lines);
        // The script passed the number 3.5, not a string; the log turns it into text.
        Assert.Contains("3.5", capture.Lines);
        // The earlier script closed its own span, so nothing is open here and End has no start to
        // match.
        Assert.Contains("Profiler.End without Begin", _scripts.Error("Lua.Profiler.End()"), StringComparison.Ordinal);
    }
}
