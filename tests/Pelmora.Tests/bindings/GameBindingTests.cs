/*
 * Runs short Lua scripts against the game and framework bindings and compares the outcome with
 * fixed expectations. A script goes either to Run, whose result array is checked position by
 * position, or to Error, whose message is searched for a fragment. Script globals outlive a call,
 * so some tests store an object in one script and inspect it in the next. Several also read the C#
 * side afterwards, to show that a script's write reached the real static, preference or file. Lua
 * numbers come back as doubles, so whole numbers are expected as 1.0 or 3.0.
 */
using Pelmora.Game;
using Platform.Lua;
using Platform.Storage;
using Tebrin.Core;
using Xunit;
using GameClass = Pelmora.Game.Game;

namespace Pelmora.Tests.bindings;

/// <summary>The game's and the framework's classes as the scripts see them, on real LuaJIT.</summary>
public sealed class GameBindingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case works on its own
    /// BoundLua. C# statics belong to the process instead, which is why the tuning test below
    /// restores what it changes.
    /// </summary>
    private readonly BoundLua _scripts = new();

    public void Dispose() => _scripts.Dispose();

    /// <summary>
    /// Each row pairs a dotted path with the Lua type expected at its end. Classes and enumerations
    /// are tables, while New, static functions and delegate constructors such as
    /// UIDragManager.DragDelegate are functions.
    /// </summary>
    [Theory]
    [InlineData("Pelmora.GameStateEnum", "table")]
    [InlineData("Pelmora.GameType", "table")]
    [InlineData("Pelmora.Game.Game", "table")]
    [InlineData("Pelmora.Game.Game.StartGame", "function")]
    [InlineData("Pelmora.Game.ResourceLoader.LoadCsv", "function")]
    [InlineData("Pelmora.Game.ResourceLoader.RestartApp", "function")]
    [InlineData("Pelmora.Game.GameLevel.New", "function")]
    [InlineData("Pelmora.Game.State.GameTime.New", "function")]
    [InlineData("Pelmora.Game.State.GameState.New", "function")]
    [InlineData("Pelmora.Game.System.GameDataTransferSystem.StartGame", "function")]
    [InlineData("Pelmora.Game.LevelData.LocalData.New", "function")]
    [InlineData("Pelmora.Game.Native.NativeUtils.SwitchVibration", "function")]
    [InlineData("Pelmora.Common.DebugHelper.Log", "function")]
    [InlineData("Tebrin.Core.GameManager", "table")]
    [InlineData("Tebrin.Core.MonoSingleton_Tebrin_Core_GameManager", "table")]
    [InlineData("Tebrin.Core.Tools.PlayerPrefsManager.GetInt", "function")]
    [InlineData("Tebrin.Data.DataBase", "table")]
    [InlineData("Pelmora.Game.System.GameDataTransferSystem.UseProp", "function")]
    [InlineData("Pelmora.Game.System.GameDataTransferSystem.GetGameState", "function")]
    [InlineData("Pelmora.Game.LevelData.LocalData.LoadGame", "function")]
    [InlineData("Pelmora.Game.LevelData.GameData.New", "function")]
    [InlineData("Pelmora.Game.LevelData.ElementData.New", "function")]
    [InlineData("Pelmora.Game.LevelData.ElementPendingCreate.New", "function")]
    [InlineData("Ecs.EcsSystem", "table")]
    [InlineData("UIDragManager.DragDelegate", "function")]
    [InlineData("UIEventManager.VoidDelegate", "function")]
    public void Bound_names_resolve_in_their_modules(string path, string kind)
    {
        // The path is pasted in as code, so Lua walks it table by table. With plain lookups a
        // missing last name gives "nil" and fails the comparison, while a missing table earlier in
        // the path raises an index error.
        Assert.Equal(kind, (string)_scripts.Run("return type(" + path + ")")[0]!);
    }

    [Fact]
    public void Enumerations_are_values_that_round_trip_and_refuse_plain_numbers()
    {
        // IntToEnum(1) must equal the member Running itself, and ToInt leads back to 1.
        // WaitForSettlementLose is 3 because the members count up from None at 0.
        Assert.Equal([true, 1.0, 3.0], _scripts.Run("""
            local E = Pelmora.GameStateEnum
            return E.IntToEnum(1) == E.Running, E.ToInt(E.Running), E.ToInt(E.WaitForSettlementLose)
            """));
        // The number 1 is refused although it is Running's own number: ToInt takes an enumeration
        // value, so a script has to go through IntToEnum first.
        Assert.Contains("bad argument #1", _scripts.Error("return Pelmora.GameStateEnum.ToInt(1)"), StringComparison.Ordinal);
        // NoNewElement is 2, not 1, because this enumeration starts at 1 with HasNewElement.
        Assert.Equal(2.0, _scripts.Run("return Pelmora.GameType.ToInt(Pelmora.GameType.NoNewElement)")[0]);
    }

    /// <summary>
    /// The rows cover argument lists that fit no overload, constructor arguments that fit no
    /// constructor, and writes to read-only variables. Instance.Init() is written with a dot on
    /// purpose: no self is passed, so the count is one short and the error is about the count, not
    /// the types.
    /// </summary>
    [Theory]
    [InlineData("return Tebrin.Core.Tools.PlayerPrefsManager.GetInt()", "invalid arguments to method: Tebrin.Core.Tools.PlayerPrefsManager.GetInt")]
    [InlineData("return Tebrin.Core.Tools.PlayerPrefsManager.GetString('k', 3)", "invalid arguments to method: Tebrin.Core.Tools.PlayerPrefsManager.GetString")]
    [InlineData("return Pelmora.Game.ResourceLoader.LoadCsv()", "invalid arguments to method: Pelmora.Game.ResourceLoader.LoadCsv")]
    [InlineData("return Pelmora.Game.ResourceLoader.LoadCsv('CsvProp', 1)", "invalid arguments to method: Pelmora.Game.ResourceLoader.LoadCsv")]
    [InlineData("return Pelmora.Game.GameLevel.New(1)", "invalid arguments to ctor method: Pelmora.Game.GameLevel.New")]
    [InlineData("Pelmora.Game.Game.WorldName = 'x'", "read-only")]
    [InlineData("Pelmora.Game.Game.DoubleHit = 3", "read-only")]
    [InlineData("Tebrin.Core.GameManager.Instance:DoActionInMainThread()", "invalid arguments to method: Tebrin.Core.GameManager.DoActionInMainThread")]
    [InlineData("Tebrin.Core.GameManager.Instance.Init()", "wrong number of arguments")]
    [InlineData("Pelmora.Game.GfxManager.Instance:PlayUIGfxByName('fx', nil, nil)", "invalid arguments to method: Pelmora.Game.GfxManager.PlayUIGfxByName")]
    [InlineData("Pelmora.Game.GfxManager.Instance:Play3DUIGfxByName('fx', nil, nil, 1)", "invalid arguments to method: Pelmora.Game.GfxManager.Play3DUIGfxByName")]
    [InlineData("Pelmora.Game.GfxManager.Instance:DoParticleObjectMove('fx', nil, nil)", "invalid arguments to method: Pelmora.Game.GfxManager.DoParticleObjectMove")]
    [InlineData("Pelmora.Game.GfxManager.GfxDirPath = 'x'", "read-only")]
    public void Script_errors_carry_the_full_class_names(string code, string expected)
    {
        Assert.Contains(expected, _scripts.Error(code), StringComparison.Ordinal);
    }

    [Fact]
    public void Preference_overloads_take_the_declared_default_and_reach_the_preferences()
    {
        // The locals a and b are read before SetInt, so they show the two defaults, 0 and the
        // passed 7. SetInt then cuts 42.9 down to 42, and GetFloat returns the stored 2.5 rather
        // than its default of 1.
        Assert.Equal([0.0, 7.0, 42.0, 2.5, "", "d"], _scripts.Run("""
            local P = Tebrin.Core.Tools.PlayerPrefsManager
            local a, b = P.GetInt("n"), P.GetInt("n", 7)
            P.SetInt("n", 42.9)
            P.SetFloat("f", 2.5)
            return a, b, P.GetInt("n"), P.GetFloat("f", 1), P.GetString("s"), P.GetString("s", "d")
            """));
        // Reading the same key from C# shows that the script wrote to the real preferences under
        // the plain name "n".
        Assert.Equal(42, Preferences.GetInt("n", 0));
    }

    [Fact]
    public void Tuning_statics_are_live_and_constants_are_read_only()
    {
        // BaseSize is a process-wide static, so its value is kept here and restored in the finally
        // block even when an assertion fails. Without that, later tests would run with 0.75.
        var before = GameClass.BaseSize;
        try
        {
            // DoubleHit is the live combo count (whatever an earlier level left): the script reads the same value.
            Assert.Equal(["Game_V3", "Test", (double)GameClass.DoubleHit], _scripts.Run("""
                local G = Pelmora.Game.Game
                G.BaseSize = 0.75
                G.GameType = Pelmora.GameType.NoNewElement
                return G.WorldName, G.StarTimerKey, G.DoubleHit
                """));
            // An exact comparison works because 0.75 has an exact float form, so nothing is lost
            // on the way from Lua's double.
            Assert.Equal(0.75f, GameClass.BaseSize);
            Assert.Equal(GameType.NoNewElement, GameClass.GameType);
        }
        finally
        {
            GameClass.BaseSize = before;
            // The game type is put back to a fixed member, not to a remembered value as BaseSize
            // is.
            GameClass.GameType = GameType.HasNewElement;
        }
    }

    [Fact]
    public void Value_types_are_copies_and_new_ones_start_at_zero()
    {
        // The third result comes from a second GameTime made after the first was set to 5. Its 0
        // shows that New starts from fresh zeros and shares nothing with the earlier value.
        Assert.Equal([0.0, 5.0, 0.0, true, 3.0], _scripts.Run("""
            local t = Pelmora.Game.State.GameTime.New()
            local zero = t.LeftTime
            t.LeftTime = 5
            local s = Pelmora.Game.State.GameState.New()
            s.Value = Pelmora.GameStateEnum.Running
            s.Level = 3
            return zero, t.LeftTime, Pelmora.Game.State.GameTime.New().LeftTime,
                   s.Value == Pelmora.GameStateEnum.Running, s.Level
            """));
    }

    [Fact]
    public void A_level_record_is_filled_from_lua_sequences_and_read_back_as_arrays()
    {
        // The script also stores the record in the global "level", because a local would be gone
        // when the later Run and Error calls look for it. The object returned to C# is checked
        // directly.
        var level = (GameLevel)_scripts.Run("""
            local l = Pelmora.Game.GameLevel.New()
            l.Level = 2; l.Width = 4; l.LimitTime = 90.9; l.InitialNumber = 4
            l.Elements = {1, 1, 2, 2, 0}
            l.InitPos = {0, 3, 8, 11}
            level = l
            return l
            """)[0]!;
        Assert.Equal([1, 1, 2, 2, 0], level.Elements!);
        Assert.Equal([0, 3, 8, 11], level.InitPos!);
        // The script assigned 90.9; the whole-number field drops the fraction and does not round
        // up to 91.
        Assert.Equal(90, level.LimitTime);
        // GetValue counts from 0, unlike Lua tables. Index 2 of {1, 1, 2, 2, 0} is therefore the
        // third item, 2, and index 3 of InitPos is 11.
        Assert.Equal([5.0, 2.0, 11.0], _scripts.Run("return level.Elements.Length, level.Elements:GetValue(2), level.InitPos:GetValue(3)"));
        // Five elements have the indices 0 to 4, so 5 is the first one past the end.
        Assert.Contains("outside the array", _scripts.Error("return level.Elements:GetValue(5)"), StringComparison.Ordinal);
        // The position in the message counts from 1, as in the Lua table: 'x' is the second item.
        Assert.Contains("bad element #2", _scripts.Error("level.Elements = {1, 'x'}"), StringComparison.Ordinal);
    }

    [Fact]
    public void The_registry_is_reached_through_its_singleton_base_and_runs_script_actions_in_step_order()
    {
        GameManager.Instance.Init();
        GameManager.Instance.SetLooper(new Pelmora.Game.GameLogicLooper());
        // The action with step 2 is queued first and the one without a step second, so running
        // them in queue order would give the wrong result. The names ran and same are globals so
        // that the check after the frames can read them.
        _scripts.Run("""
            ran = {}
            local m = Tebrin.Core.GameManager.Instance
            m:DoActionInMainThread(function() ran[#ran + 1] = "later" end, 2)
            m:DoActionInMainThread(function() ran[#ran + 1] = "next" end)
            same = m == Tebrin.Core.MonoSingleton_Tebrin_Core_GameManager.Instance
            """);
        // The actions run while frames advance, not inside the script call, so the order can be
        // checked only after this.
        _scripts.Host.RunFrames(12);
        Assert.Equal([true, "next", "later"], _scripts.Run("return same, ran[1], ran[2]"));
    }

    [Fact]
    public void The_saved_level_is_reached_through_its_records_and_saves_through_its_base()
    {
        // Writes through d.GameData and d.LevelData must change the records held by d, or the
        // reloaded level would not be 3. Save comes from the DataBase base class and LoadGame from
        // LocalData. The reloaded Elements has length 0 although LevelData.Elements got three
        // items, since the two are separate fields. A name that was not saved loads as nil.
        Assert.Equal([0.0, true, true, 0.0, true], _scripts.Run("""
            local s = Pelmora.Game.System.GameDataTransferSystem.GetGameState()
            local d = Pelmora.Game.LevelData.LocalData.New()
            d.GameData.Level = 3
            d.GameData.GameState = Pelmora.GameStateEnum.Running
            d.LevelData.Elements = {1, 1, 0}
            d.LevelData.InitPos = {0, 1}
            d:Save("bind_save")
            local back = Pelmora.Game.LevelData.LocalData.LoadGame("bind_save")
            return s.Level, s.Value == Pelmora.GameStateEnum.None, back.GameData.Level == 3,
                   back.Elements.Length, Pelmora.Game.LevelData.LocalData.LoadGame("missing") == nil
            """));
        // The name given to Save is also the file name in the test's data folder.
        Assert.True(File.Exists(_scripts.Data.File("bind_save")));
    }
}
