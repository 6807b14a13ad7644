using System.Globalization;
using Platform.Diagnostics;

namespace Pelmora.Game;

/// <summary>The level's count of elements in play by kind: a kind is in the single set while one element
/// of it is in play and in the pair set while two are (a third is counted as single again). Every change
/// is mirrored into the scripts' "GameRunTimeDataManager.GameData".</summary>
public class GameElementsDataHelper
{
    private readonly IGameScriptTable? _luaGameData;
    private readonly HashSet<int> _singleSet = [];
    private readonly HashSet<int> _pairSet = [];
    private int _currentIndex;

    public GameElementsDataHelper()
    {
        _luaGameData = GameScripts.GetTable("GameRunTimeDataManager.GameData");
    }

    /// <summary>The next sequence slot FakeAddElement counts.</summary>
    internal int CurrentIndex
    {
        get => _currentIndex;
        set => _currentIndex = value;
    }

    public void AddElement(int element)
    {
        if (_singleSet.Contains(element))
        {
            _pairSet.Add(element);
            _singleSet.Remove(element);
        }
        else
        {
            _singleSet.Add(element);
        }
        WriteCounts();
    }

    /// <summary>Counts the element of the next sequence slot as in play. A slot past the end of the
    /// sequence is nothing to count: it is logged and false is returned.</summary>
    public bool FakeAddElement()
    {
        var elements = Game.LeveData?.Elements;
        if (elements is null || _currentIndex < 0 || _currentIndex >= elements.Length)
        {
            Log.Warning("sequence ended at slot " + _currentIndex.ToString(CultureInfo.InvariantCulture) + ", nothing to spawn");
            return false;
        }
        var id = elements[_currentIndex];
        _currentIndex += 1;
        AddElement(id);
        return true;
    }

    public void RemovePair(int id)
    {
        _pairSet.Remove(id);
        WriteCounts();
    }

    public int GetLeftCount() => _singleSet.Count + 2 * _pairSet.Count;

    public void SetCurrentIndex(int index) => _currentIndex = index;

    private void WriteCounts()
    {
        if (_luaGameData is null) return;
        _luaGameData.Set("leftElementsNumber", GetLeftCount());
        _luaGameData.Set("leftPairsNumber", _pairSet.Count);
    }
}
