/*
 * Checks the order in which UiTree lists canvas layers: lowest sorting order first, equal orders
 * by creation, with inactive canvases and nested ones that do not override sorting left out.
 */
using Platform.Scene;
using Platform.Ui;
using Xunit;

namespace Platform.Tests.Ui;

public sealed class UiTreeTests
{
    [Fact]
    public void Layers_go_by_sorting_order_with_ties_in_creation_order_and_a_kept_list_is_refilled()
    {
        using var ui = new UiFixture(); // its root canvas has sorting order 0
        Canvas Layer(string name, int order, SceneObject? parent = null)
        {
            var c = ui.Box(name, parent, 0, 0, 10, 10).AddComponent<Canvas>();
            c.OverrideSorting = true;
            c.SortingOrder = order;
            return c;
        }
        var high = Layer("high", 5);
        var tieA = Layer("tieA", 0);
        var low = Layer("low", -3);
        var tieB = Layer("tieB", 0);
        var hidden = Layer("hidden", 1);
        hidden.Owner.SetActive(false);
        var nested = ui.Box("nested", high.Owner, 0, 0, 5, 5).AddComponent<Canvas>(); // draws with its parent's layer
        Assert.False(nested.IsLayer);

        // Starts with a canvas that must not be listed, to show that the call clears old entries.
        var kept = new List<Canvas> { hidden };
        UiTree.Layers(kept);
        Assert.Equal([low, ui.Canvas, tieA, tieB, high], kept);
        Assert.Equal(kept, UiTree.Layers());

        // The order is read anew on each call, so the changed canvas moves from last to first.
        high.SortingOrder = -10;
        UiTree.Layers(kept);
        Assert.Equal([high, low, ui.Canvas, tieA, tieB], kept);
    }
}
