using Tebrin.Csv;

/// <summary>One kind of element the player merges (table "CsvElement").</summary>
public class CsvElement : ICsvData<int>
{
    /// <summary>Resource path of the element's object template.</summary>
    public string? Prefabs { get; set; }

    /// <summary>Size factor, multiplied by the game's base size.</summary>
    public float Scale { get; set; }

    public float Bounds { get; set; }

    /// <summary>Dominant colours as packed colour codes.</summary>
    public int[]? Color { get; set; }

    /// <summary>The lowest level at which the element may appear.</summary>
    public int Level { get; set; }

    public int ShapeX { get; set; }

    public int ShapeY { get; set; }

    public int ShapeZ { get; set; }

    public float Shape { get; set; }

    /// <summary>Euler angles X, Y, Z in degrees added to a new element's rotation; null for none.</summary>
    public float[]? Rotation { get; set; }

    public int ID { get; set; }

    public bool Saved { get; set; }
}
