namespace Pelmora.Game;

/// <summary>Two cells of a layout grid (<see cref="A"/> before <see cref="B"/>) and their distance in cells.</summary>
public readonly record struct Edge(int A, int B, float Value);
