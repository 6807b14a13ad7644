namespace Platform.Java.Simulated;

/// <summary>The application context ("android.app.Application") of the simulated phone: what the
/// activity's getApplicationContext() answers. Simulated classes take it as an argument and match it by
/// this type, as a Java signature would.</summary>
public sealed class SimulatedApplicationContext : SimulatedJavaObject
{
    internal SimulatedApplicationContext() : base(SimulatedAndroid.ApplicationClass) { }
}
