namespace Platform.Ui;

/// <summary>Code that describes immediate-mode GUI windows in every pass of the host's
/// <see cref="ImmediateGui"/> (added with <see cref="ImmediateGui.Add"/>).</summary>
public interface IImmediateGuiClient
{
    /// <summary>Describes this client's windows and controls, the same way in both phases of a pass (see
    /// <see cref="ImmediateGui"/>).</summary>
    void OnImmediateGui(ImmediateGui gui);
}
