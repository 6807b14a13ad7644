namespace Tebrin.Csv;

/// <summary>
/// One row of a configuration table. Row types also have a public <c>ID</c> setter and a public
/// constructor without arguments; every public property of a row type can be a column.
/// </summary>
public interface ICsvData<TKey>
{
    /// <summary>The row key: the value of the table's <c>ID</c> column.</summary>
    TKey ID { get; }

    /// <summary>Set by the table renderer: true when the row was found in the table file.</summary>
    bool Saved { get; set; }
}
