using Tebrin.Core;

namespace Tebrin.Logger;

/// <summary>The framework's batched log: named data sets, each posted as one JSON document to the log
/// server (<see cref="BigQueryLogServer"/>) at once or once its delay has passed. A registered manager: its
/// update runs every set's flush check in creation order. Sets live until ClearSets or the manager's
/// destruction; their pending records are then dropped unsent, as they are when the process ends.
/// Main thread.</summary>
public class BigQueryLoggerManager : IManager
{
    private static Dictionary<string, BigQueryDataSet> _dataSetsDictionary = new(StringComparer.Ordinal);
    private static List<BigQueryDataSet> _dataSetsList = [];

    public void Init()
    {
        _dataSetsDictionary = new Dictionary<string, BigQueryDataSet>(StringComparer.Ordinal);
        _dataSetsList = [];
    }

    /// <summary>The endpoint of the log server and each request's time-out in seconds.</summary>
    public void SetPath(string url, int timeOut = 10) => BigQueryLogServer.SetPath(url, timeOut);

    /// <summary>The set of that name (its delay unchanged), or a new one flushed every
    /// <paramref name="delayTime"/> seconds.</summary>
    public BigQueryDataSet AddSet(string setName, int delayTime = 10)
    {
        ArgumentNullException.ThrowIfNull(setName);
        if (_dataSetsDictionary.TryGetValue(setName, out var set)) return set;
        set = new BigQueryDataSet(setName, delayTime);
        _dataSetsDictionary[setName] = set;
        _dataSetsList.Add(set);
        return set;
    }

    public BigQueryDataSet? GetSet(string setName) =>
        setName is not null && _dataSetsDictionary.TryGetValue(setName, out var set) ? set : null;

    /// <summary>Forgets every set; their pending records are not sent.</summary>
    public void ClearSets()
    {
        _dataSetsDictionary.Clear();
        _dataSetsList.Clear();
    }

    public void Update(uint currentFrameCount)
    {
        for (var i = 0; i < _dataSetsList.Count; i++) _dataSetsList[i].Update();
    }

    public void OnPause()
    {
    }

    public void OnResume()
    {
    }

    public void OnDestroy() => ClearSets();

    internal static void ResetStatics()
    {
        _dataSetsDictionary = new Dictionary<string, BigQueryDataSet>(StringComparer.Ordinal);
        _dataSetsList = [];
    }
}
