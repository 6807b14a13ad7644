namespace Tebrin.Networking;

/// <summary>One API entry of a server configuration: its path, how it is sent, which messages it carries and
/// its parameters (a new entry: empty path, POST_FORM, no parameters, shown in the editor).</summary>
public class APIInfo
{
    public string Path { get; set; } = "";

    public Method Method { get; set; } = Method.POST_FORM;

    public Format Format { get; set; }

    public List<ParameterInfo> ParameterList { get; set; } = [];

    /// <summary>Whether the editor shows the parameter list unfolded.</summary>
    public bool ParameterListVisible { get; set; } = true;

    /// <summary>Whether the editor shows the entry unfolded.</summary>
    public bool Visible { get; set; } = true;
}
