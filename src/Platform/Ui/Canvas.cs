// A canvas: the root of a tree of UI objects that is drawn and hit-tested as one layer.
//
// A canvas with no canvas above it is a root canvas: its rectangle is the whole window, in reference
// units when ReferenceResolution is set (the scale factor blends the width and height ratios by Match,
// geometrically, so 0 follows the width, 1 the height). A nested canvas lays out like any UI object and
// draws with its parent canvas unless OverrideSorting is set; then it forms its own layer ordered by
// SortingOrder among all layers (ties keep creation order). Layers are drawn in ascending order after the
// 3D scene, and hit-tested from the top. Main thread only.
using System.Numerics;
using Platform.Scene;

namespace Platform.Ui;

public sealed class Canvas : Component
{
    private static readonly Hosting.HostLocal<List<Canvas>> Live = new();

    public int SortingOrder { get; set; }

    public bool OverrideSorting { get; set; }

    /// <summary>The layout size the panels were made for; null keeps one unit per pixel.</summary>
    public Vector2? ReferenceResolution { get; set; }

    /// <summary>0 scales by the width ratio, 1 by the height ratio, between: a geometric blend.</summary>
    public float Match { get; set; } = 0.5f;

    /// <summary>False: the canvas's objects are drawn but never hit by pointers.</summary>
    public bool ReceivesPointer { get; set; } = true;

    /// <summary>No canvas above this one.</summary>
    public bool IsRoot => Owner.Parent?.GetComponentInParent<Canvas>() is null;

    /// <summary>The root canvas this one belongs to (itself for a root).</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var p = Owner.Parent; p is not null; p = p.Parent)
            {
                var c = p.GetComponent<Canvas>();
                if (c is not null) root = c;
            }
            return root;
        }
    }

    /// <summary>Pixels per layout unit.</summary>
    public float ScaleFactor
    {
        get
        {
            var root = RootCanvas;
            if (!ReferenceEquals(root, this)) return root.ScaleFactor;
            if (ReferenceResolution is not { } reference || reference.X <= 0 || reference.Y <= 0) return 1f;
            var screen = Hosting.Host.Current?.Screen;
            if (screen is null || screen.Width <= 0 || screen.Height <= 0) return 1f;
            var byWidth = MathF.Log(screen.Width / reference.X);
            var byHeight = MathF.Log(screen.Height / reference.Y);
            var match = Math.Clamp(Match, 0f, 1f);
            return MathF.Exp(byWidth + (byHeight - byWidth) * match);
        }
    }

    /// <summary>Whether this canvas draws as a layer of its own (a root, or override sorting).</summary>
    public bool IsLayer => IsRoot || OverrideSorting;

    /// <summary>The canvases alive now, in creation order.</summary>
    /// <summary>The running host's live canvases, in creation order.</summary>
    internal static IReadOnlyList<Canvas> All => Live.OfCurrent() ?? [];

    protected override void OnCreate()
    {
        if (Owner.GetComponent<RectTransform>() is null) Owner.AddComponent<RectTransform>();
        Live.Of(Owner.Scene.Host).Add(this);
        UiDrawLayer.EnsureRegistered();
    }

    protected override void OnDestroyed() => Live.Of(Owner.Scene.Host).Remove(this);
}
