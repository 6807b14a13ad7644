using System.Globalization;
using System.Text;

namespace Pelmora.Game;

/// <summary>A level as the scripts hand it to the game. The property order is the order of the save file.</summary>
public class GameLevel
{
    public long UId { get; set; }

    public int Level { get; set; }

    /// <summary>Columns of the grid the initial elements are placed on (at least 2).</summary>
    public int Width { get; set; }

    /// <summary>Element ids in spawn order; the initial elements take the first InitialNumber entries.</summary>
    public int[]? Elements { get; set; }

    /// <summary>Grid cell of each initial element: column = cell mod Width, row = cell div Width.</summary>
    public int[]? InitPos { get; set; }

    /// <summary>Starting value of the level clock in seconds.</summary>
    public int LimitTime { get; set; }

    public short StartHard { get; set; }

    public short EndHard { get; set; }

    public int Magnet { get; set; }

    public int Clock { get; set; }

    public int Hint { get; set; }

    public int Snow { get; set; }

    public float AddTime { get; set; }

    public float RealCostTime { get; set; }

    public int InitialNumber { get; set; }

    public bool IsInitialVZero { get; set; }

    public static GameLevel New() => new();

    public override string ToString()
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture,
            $"{{UId:{UId} Level:{Level} Width:{Width} LimitTime:{LimitTime} StartHard:{StartHard} EndHard:{EndHard} InitialNumber:{InitialNumber}");
        AppendList(text, "Elements", Elements);
        AppendList(text, "InitPos", InitPos);
        text.Append('}');
        return text.ToString();
    }

    private static void AppendList(StringBuilder text, string name, int[]? values)
    {
        text.Append(name).Append(':');
        if (values is null)
        {
            text.Append("null");
            return;
        }
        text.Append('{');
        foreach (var v in values) text.Append(v.ToString(CultureInfo.InvariantCulture)).Append(' ');
        text.Append('}');
    }
}
