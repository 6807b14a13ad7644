namespace Platform.Java.Simulated;

/// <summary>The activity ("android.app.Activity") of the simulated phone: the player class's
/// "currentActivity". It answers getApplicationContext().</summary>
public sealed class SimulatedActivity : SimulatedJavaObject
{
    internal SimulatedActivity(SimulatedApplicationContext context) : base(SimulatedAndroid.ActivityClass)
    {
        Context = context;
    }

    public SimulatedApplicationContext Context { get; }

    protected override object? Call(JavaCall call)
    {
        if (call.Member == "getApplicationContext")
        {
            call.Expect(0);
            return Context;
        }
        throw call.NoSuchMethod();
    }
}
