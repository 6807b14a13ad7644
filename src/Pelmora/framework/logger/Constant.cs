namespace Tebrin.Logger;

/// <summary>The keys of the posted log document.</summary>
public static class Constant
{
    public const string DataSetKey = "dataset";
    public const string TablesKey = "tables";
    public const string TableNameKey = "table_name";
    public const string DataKey = "data";
    public const string TimeKey = "ctime";
}
