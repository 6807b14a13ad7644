namespace Pelmora.Game.State;

/// <summary>Declared for the world; nothing creates or reads it.</summary>
public struct TargetScaleComponent
{
    public float BaseValue;
    public float Value;
}
