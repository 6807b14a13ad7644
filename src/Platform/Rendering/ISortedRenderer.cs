namespace Platform.Rendering;

/// <summary>A renderer drawn in an order among the others of its layer: higher SortingOrder draws later.</summary>
public interface ISortedRenderer
{
    int SortingOrder { get; set; }
}
