using System.Text.Json.Nodes;
using Tebrin.Core.Tools;

namespace Tebrin.Logger;

/// <summary>One log record: the table's name and the caller's data, stamped with the time of logging.</summary>
public static class BigQueryTable
{
    /// <summary>Writes "ctime" (the Unix time in whole seconds, UTC) into <paramref name="data"/> when it is an
    /// object, replacing any earlier value, and returns {"table_name": tableName, "data": data}. The record
    /// holds <paramref name="data"/> itself; data that already sits in another JSON document goes in as a
    /// copy (a JSON node has one parent).</summary>
    public static JsonObject GetTable(string tableName, JsonNode? data)
    {
        ArgumentNullException.ThrowIfNull(tableName);
        if (data is JsonObject record) record[Constant.TimeKey] = Utils.GetTimeStamp();
        if (data?.Parent is not null) data = data.DeepClone();
        return new JsonObject
        {
            [Constant.TableNameKey] = tableName,
            [Constant.DataKey] = data,
        };
    }
}
