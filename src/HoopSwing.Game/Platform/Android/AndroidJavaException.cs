namespace HoopSwing.Game.Platform.Android;

/// <summary>
/// A failure on the Java side of the bridge, named by the Java throwable it stands for
/// ("java.lang.ClassNotFoundException", "java.lang.NoSuchMethodError", …), so callers see the same failures on the
/// desktop as on a phone.
/// </summary>
public sealed class AndroidJavaException : Exception
{
    public AndroidJavaException(string javaThrowable, string message, Exception? inner = null)
        : base(javaThrowable + ": " + message, inner)
    {
        JavaThrowable = javaThrowable;
    }

    /// <summary>The Java class name of the throwable, e.g. "java.lang.ClassNotFoundException".</summary>
    public string JavaThrowable { get; }

    public const string ClassNotFound = "java.lang.ClassNotFoundException";
    public const string NoSuchMethod = "java.lang.NoSuchMethodError";
    public const string NoSuchField = "java.lang.NoSuchFieldError";
    public const string NullPointer = "java.lang.NullPointerException";
    public const string ClassCast = "java.lang.ClassCastException";
    public const string IllegalArgument = "java.lang.IllegalArgumentException";
    public const string IllegalState = "java.lang.IllegalStateException";
    public const string IO = "java.io.IOException";
    public const string Runtime = "java.lang.RuntimeException";

    /// <summary>What a failure inside a desktop Java-side implementation looks like to the caller.</summary>
    internal static AndroidJavaException FromManaged(Exception ex) => ex switch
    {
        AndroidJavaException java => java,
        IOException or UnauthorizedAccessException => new(IO, ex.Message, ex),
        ArgumentException => new(IllegalArgument, ex.Message, ex),
        InvalidOperationException => new(IllegalState, ex.Message, ex),
        _ => new(Runtime, ex.Message, ex),
    };
}
