// The settings and observations of one runtime's simulated phone (SimulatedDevice is the convenience
// over the running one's). Thread-safe.
using System.Globalization;

namespace Platform.Java.Simulated;

internal sealed class SimulatedPhone
{
    private readonly object _gate = new();
    private readonly List<int> _vibrations = [];
    private CultureInfo? _locale;
    private volatile bool _darkMode;

    public bool DarkMode
    {
        get => _darkMode;
        set => _darkMode = value;
    }

    public CultureInfo? Locale
    {
        get { lock (_gate) return _locale; }
        set { lock (_gate) _locale = value; }
    }

    public IReadOnlyList<int> Vibrations
    {
        get { lock (_gate) return _vibrations.ToArray(); }
    }

    public void Vibrate(int milliseconds)
    {
        lock (_gate) _vibrations.Add(milliseconds);
    }

    public void Reset()
    {
        lock (_gate)
        {
            _vibrations.Clear();
            _locale = null;
        }
        _darkMode = false;
    }
}
