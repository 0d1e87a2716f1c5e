using System.Reflection;

namespace HoopSwing.Game.Platform.Android;

/// <summary>
/// A reference the game holds on a Java object. Release it (Dispose) when done: Java keeps the object alive for as
/// long as the game holds the reference. Calls are synchronous and run on the caller's thread.
/// </summary>
public class AndroidJavaObject : IDisposable
{
    private readonly AndroidBridge _bridge;
    private readonly JavaInstance? _instance;
    private readonly JavaClassDefinition? _class;
    private bool _released;

    /// <summary>Creates a Java object with the constructor of <paramref name="className"/> that fits the arguments.</summary>
    public AndroidJavaObject(string className, params object?[] args)
    {
        _bridge = BridgeFor(className);
        _class = _bridge.Require(className);
        _instance = _class.Construct(ToJava(args));
        ClassName = className;
        _bridge.Retain();
    }

    internal AndroidJavaObject(AndroidBridge bridge, JavaInstance instance)
    {
        _bridge = bridge;
        _instance = instance;
        ClassName = instance.ClassName;
        bridge.Retain();
    }

    /// <summary>A handle on the class itself (see <see cref="AndroidJavaClass"/>).</summary>
    private protected AndroidJavaObject(string className, bool classHandle)
    {
        _ = classHandle;
        _bridge = BridgeFor(className);
        _class = _bridge.Require(className);
        ClassName = className;
        _bridge.Retain();
    }

    public string ClassName { get; }

    internal JavaInstance? Instance => _instance;

    private static AndroidBridge BridgeFor(string className) =>
        AndroidBridge.Current
        ?? throw new AndroidJavaException(AndroidJavaException.ClassNotFound, className + " (this build reaches no Android classes)");

    // ---------------------------------------------------------------- instance members

    public T Call<T>(string methodName, params object?[] args) =>
        FromJava<T>(InstanceMembers(methodName).Invoke(ClassName, methodName, ToJava(args), isStatic: false), methodName);

    public void Call(string methodName, params object?[] args) =>
        InstanceMembers(methodName).Invoke(ClassName, methodName, ToJava(args), isStatic: false);

    public T Get<T>(string fieldName) =>
        FromJava<T>(InstanceMembers(fieldName).ReadField(ClassName, fieldName, isStatic: false), fieldName, field: true);

    // ---------------------------------------------------------------- static members of the object's class

    public T CallStatic<T>(string methodName, params object?[] args) =>
        FromJava<T>(StaticMembers().Invoke(ClassName, methodName, ToJava(args), isStatic: true), methodName);

    public void CallStatic(string methodName, params object?[] args) =>
        StaticMembers().Invoke(ClassName, methodName, ToJava(args), isStatic: true);

    public T GetStatic<T>(string fieldName) =>
        FromJava<T>(StaticMembers().ReadField(ClassName, fieldName, isStatic: true), fieldName, field: true);

    private JavaMembers InstanceMembers(string member)
    {
        ThrowIfReleased();
        return _instance?.Members
               ?? throw new AndroidJavaException(AndroidJavaException.NoSuchMethod,
                   $"'{member}' is an instance member, and {ClassName} is reached here through its class only");
    }

    private JavaMembers StaticMembers()
    {
        ThrowIfReleased();
        return (_class ?? _bridge.Require(ClassName)).Statics;
    }

    private void ThrowIfReleased() => ObjectDisposedException.ThrowIf(_released, this);

    // ---------------------------------------------------------------- values across the bridge

    private object?[] ToJava(object?[]? args)
    {
        args ??= [null];
        var result = new object?[args.Length];
        for (int i = 0; i < args.Length; i++)
        {
            result[i] = args[i] switch
            {
                null => null,
                AndroidJavaObject o => o.Instance ?? throw new AndroidJavaException(AndroidJavaException.IllegalArgument,
                    $"the class handle {o.ClassName} is not an object and cannot be passed"),
                AndroidJavaProxy or string or string[] or bool or int or long or float or double => args[i],
                var other => throw new ArgumentException($"The bridge cannot pass a {other.GetType().Name} to Java."),
            };
            if (args[i] is AndroidJavaObject released) released.ThrowIfReleased();
        }
        return result;
    }

    private T FromJava<T>(object? value, string member, bool field = false)
    {
        if (typeof(T) == typeof(AndroidJavaObject))
        {
            if (value is null) return default!;
            if (value is JavaInstance instance) return (T)(object)new AndroidJavaObject(_bridge, instance);
        }
        else if (value is null)
        {
            if (!typeof(T).IsValueType) return default!;
        }
        else if (value is T typed && value is not JavaInstance)
        {
            return typed;
        }
        // Java names a member by its type too, so asking for another type is asking for another member.
        throw new AndroidJavaException(field ? AndroidJavaException.NoSuchField : AndroidJavaException.NoSuchMethod,
            $"'{member}' of {ClassName} gives {Describe(value)}, not {typeof(T).Name}");
    }

    private static string Describe(object? value) => value switch
    {
        null => "null",
        JavaInstance j => j.ClassName,
        _ => value.GetType().Name,
    };

    public void Dispose()
    {
        if (_released) return;
        _released = true;
        _bridge.Release();
        GC.SuppressFinalize(this);
    }

    public override string ToString() => ClassName;
}

/// <summary>A handle on a Java class by its name; fails at once, as on a phone, when no such class exists.</summary>
public sealed class AndroidJavaClass : AndroidJavaObject
{
    public AndroidJavaClass(string className) : base(className, classHandle: true) { }
}

/// <summary>
/// A game object that Java calls as an implementation of a Java interface (a plug-in's callback). Java's call
/// arrives at <see cref="Invoke"/>, which runs the public method of the same name, possibly on a Java thread.
/// </summary>
public abstract class AndroidJavaProxy
{
    protected AndroidJavaProxy(string javaInterface)
    {
        if (string.IsNullOrWhiteSpace(javaInterface)) throw new ArgumentException("A callback needs the Java interface it implements.", nameof(javaInterface));
        JavaInterface = javaInterface;
    }

    /// <summary>The Java interface implemented, e.g. "com.example.Plugin$Callback".</summary>
    public string JavaInterface { get; }

    public virtual object? Invoke(string methodName, object?[] args)
    {
        var method = GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .FirstOrDefault(m => m.Name == methodName && m.GetParameters().Length == args.Length
                                 && m.GetParameters().Select((p, i) => FitsParameter(args[i], p.ParameterType)).All(ok => ok));
        if (method is null)
            throw new AndroidJavaException(AndroidJavaException.NoSuchMethod,
                $"{GetType().Name} implements no method '{methodName}' of {JavaInterface} taking ({JavaValues.Describe(args)})");
        try
        {
            return method.Invoke(this, args);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is { } inner)
        {
            throw AndroidJavaException.FromManaged(inner);
        }
    }

    private static bool FitsParameter(object? value, Type type) =>
        value is null ? !type.IsValueType || Nullable.GetUnderlyingType(type) is not null : type.IsInstanceOfType(value);
}
