using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;
using Platform.Timing;

namespace Tebrin.Logger;

/// <summary>One named data set's pending records, posted as one document {"dataset", "tables"} at the first
/// update after its delay has passed (measured in the engine's game time), or at once by LogImmediately,
/// which sends the records still pending with it. A flush with nothing pending sends nothing.
/// Main thread.</summary>
public class BigQueryDataSet
{
    private static readonly JsonSerializerOptions Indented = new()
    {
        WriteIndented = true,
        // Texts stay readable (Chinese included); only what HTML would misread is escaped.
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };

    private float _lastTime;
    private readonly float _delayTime;
    private readonly JsonObject _dataSet;
    private readonly JsonArray _tables;

    public BigQueryDataSet(string dataSetName, float delayTime)
    {
        ArgumentNullException.ThrowIfNull(dataSetName);
        Name = dataSetName;
        _lastTime = -1;
        _delayTime = delayTime;
        _tables = [];
        _dataSet = new JsonObject
        {
            [Constant.DataSetKey] = dataSetName,
            [Constant.TablesKey] = _tables,
        };
    }

    public string Name { get; }

    /// <summary>Records waiting for the next flush.</summary>
    public int PendingCount => _tables.Count;

    /// <summary>Appends a record that goes out with the next flush.</summary>
    public void LogDelay(string tableName, JsonObject data) => _tables.Add(BigQueryTable.GetTable(tableName, data));

    /// <summary>Appends a record whose data is JSON text; text that is not a JSON object is an error and
    /// nothing is appended.</summary>
    public void LogDelay(string tableName, string jsonData) => LogDelay(tableName, ParseObject(jsonData));

    /// <summary>Appends the record and flushes at once, with every record still pending.</summary>
    public void LogImmediately(string tableName, JsonObject data)
    {
        LogDelay(tableName, data);
        Flush();
    }

    public void LogImmediately(string tableName, string jsonData) => LogImmediately(tableName, ParseObject(jsonData));

    /// <summary>Flushes when the delay has passed since the last check (game time).</summary>
    public void Update()
    {
        var now = GameClock.Main.Time;
        if (_delayTime < now - _lastTime)
        {
            _lastTime = now;
            Flush();
        }
    }

    private void Flush()
    {
        if (_tables.Count == 0) return;
        BigQueryLogServer.Send(this);
        _tables.Clear();
    }

    /// <summary>The document's JSON text (indented).</summary>
    public override string ToString() => _dataSet.ToJsonString(Indented);

    private static JsonObject ParseObject(string jsonData)
    {
        ArgumentNullException.ThrowIfNull(jsonData);
        return JsonNode.Parse(jsonData) as JsonObject
               ?? throw new ArgumentException("a log record's data must be a JSON object", nameof(jsonData));
    }
}
