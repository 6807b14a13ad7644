namespace Platform.Ui;

/// <summary>What an input field accepts.</summary>
public enum InputContent
{
    Standard,
    IntegerNumber,
    DecimalNumber,
    Alphanumeric,
}
