namespace Platform.Java;

/// <summary>
/// A Java exception surfacing to the caller, as the bridge reports one thrown on the Java side.
/// <see cref="JavaClassName"/> is the Java exception's class ("java.lang.ClassNotFoundException").
/// </summary>
public sealed class JavaException : Exception
{
    public JavaException(string javaClassName, string message) : base(javaClassName + ": " + message)
    {
        JavaClassName = javaClassName;
        JavaMessage = message;
    }

    public string JavaClassName { get; }

    /// <summary>The Java exception's own message, without the class name.</summary>
    public string JavaMessage { get; }

    internal static JavaException ClassNotFound(string className) =>
        new("java.lang.ClassNotFoundException", className);

    internal static JavaException NoSuchMethod(string className, string method, int argumentCount) =>
        new("java.lang.NoSuchMethodError", className + "." + method + " with " +
            argumentCount.ToString(System.Globalization.CultureInfo.InvariantCulture) + " argument(s)");

    internal static JavaException NoSuchField(string className, string field) =>
        new("java.lang.NoSuchFieldError", className + "." + field);
}
