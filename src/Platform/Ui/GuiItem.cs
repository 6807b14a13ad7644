using System.Numerics;

namespace Platform.Ui;

/// <summary>One thing the last pass of an <see cref="ImmediateGui"/> drew: where (GUI units, clipped to
/// <paramref name="Clip"/>, its window), its text (a window's title, a control's caption or content), the
/// tint it was described with, and its state: under the pointer (<paramref name="Hovered"/>), held down
/// (<paramref name="Pressed"/>), a toggle switched on or a text field taking the keys (<paramref name="On"/>).</summary>
public readonly record struct GuiItem(
    GuiItemKind Kind,
    GuiRect Rect,
    GuiRect Clip,
    string Text,
    Vector4 Tint,
    bool Hovered,
    bool Pressed,
    bool On);
