using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Platform.Diagnostics;
using Platform.Timing;
using Platform.Web;
using Tebrin.Core;

namespace Tebrin.Logger;

/// <summary>Posts a data set's document to the log server: the JSON text as the raw body with "Content-Type"
/// "application/json", from a task on the frame-task host. A try that fails (an HTTP error status or a
/// network error) is repeated 0.5 s of game time later, up to six tries in all; a batch that fails every
/// try is dropped with one warning naming its data set and record count. The answer's body is not read,
/// and no log line ever holds a record's contents. Any http or https endpoint (certificates validated by
/// the web layer). Main thread.</summary>
public static class BigQueryLogServer
{
    private const int MaxRetries = 5;
    private const float RetryWaitSeconds = 0.5f;
    private const int DefaultTimeOut = 10;

    private static string _url = "";
    private static int _timeOut = DefaultTimeOut;

    /// <summary>The endpoint (empty: nothing is sent) and each request's time-out in seconds.</summary>
    public static void SetPath(string path, int timeOut)
    {
        _url = path ?? "";
        _timeOut = timeOut;
    }

    /// <summary>Takes the document's UTF-8 text now and starts its upload.</summary>
    public static void Send(BigQueryDataSet dataSet)
    {
        var payload = Encoding.UTF8.GetBytes(dataSet.ToString());
        CoroutineManager.Instance.StartCoroutine(Send(payload, 0));
    }

    /// <summary>The upload task of one try; a failed try starts the next one.</summary>
    public static IEnumerator Send(byte[] args, int retryTimes = 0)
    {
        if (string.IsNullOrEmpty(_url) || args is not { Length: > 0 }) yield break;
        using var request = WebRequest.Post(_url, args, "application/json");
        request.Timeout = _timeOut;
        yield return request.Send();
        if (!request.IsHttpError && !request.IsNetworkError) yield break;
        if (retryTimes < MaxRetries)
        {
            yield return Wait.Seconds(RetryWaitSeconds);
            CoroutineManager.Instance.StartCoroutine(Send(args, retryTimes + 1));
            yield break;
        }
        Log.Warning("log upload failed " + (retryTimes + 1).ToString(CultureInfo.InvariantCulture) + " times (" + request.Error +
                    "): dropped " + Describe(args));
    }

    /// <summary>What a dropped batch held, told without its records' contents.</summary>
    private static string Describe(byte[] payload)
    {
        try
        {
            if (JsonNode.Parse(payload) is JsonObject document
                && document[Constant.DataSetKey] is JsonValue name && name.TryGetValue(out string? setName)
                && document[Constant.TablesKey] is JsonArray tables)
                return tables.Count.ToString(CultureInfo.InvariantCulture) + (tables.Count == 1 ? " record" : " records") + " of the data set \"" + setName + "\"";
        }
        catch (JsonException)
        {
        }
        return "a batch of " + payload.Length.ToString(CultureInfo.InvariantCulture) + " bytes";
    }

    internal static void ResetStatics() => SetPath("", DefaultTimeOut);
}
