namespace HoopSwing.Game.Platform.Android;

/// <summary>
/// The fields and methods of one Java-side class or object. Methods are looked up by name and by their parameter
/// list, as Java does: a call whose arguments fit no overload fails with "no such method", never by guessing.
/// Parameter types are the values the bridge passes: bool, int, long, float, double, string, string[],
/// <see cref="JavaInstance"/> (any Java object) and <see cref="AndroidJavaProxy"/> (a callback object).
/// </summary>
public sealed class JavaMembers
{
    private readonly Dictionary<string, Func<object?>> _fields = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<JavaMethod>> _methods = new(StringComparer.Ordinal);

    public void Field(string name, Func<object?> read) => _fields[name] = read;

    public void Method(string name, Type[] parameters, Func<object?[], object?> body)
    {
        foreach (var p in parameters)
            if (!JavaValues.IsPassable(p))
                throw new ArgumentException($"The bridge cannot pass a {p.Name} to Java.", nameof(parameters));
        if (!_methods.TryGetValue(name, out var overloads)) _methods[name] = overloads = new();
        overloads.RemoveAll(m => m.Parameters.SequenceEqual(parameters));
        overloads.Add(new JavaMethod(name, parameters, body));
    }

    public bool HasField(string name) => _fields.ContainsKey(name);

    public bool HasMethod(string name) => _methods.ContainsKey(name);

    internal object? ReadField(string owner, string name, bool isStatic)
    {
        if (!_fields.TryGetValue(name, out var read))
            throw new AndroidJavaException(AndroidJavaException.NoSuchField,
                $"no {(isStatic ? "static " : "")}field with name='{name}' in class {owner}");
        return Run(read);
    }

    internal object? Invoke(string owner, string name, object?[] args, bool isStatic)
    {
        if (_methods.TryGetValue(name, out var overloads))
            foreach (var m in overloads)
                if (m.Accepts(args)) return Run(() => m.Body(args));
        throw new AndroidJavaException(AndroidJavaException.NoSuchMethod,
            $"no {(isStatic ? "static " : "")}method with name='{name}' signature='({JavaValues.Describe(args)})' in class {owner}");
    }

    // Whatever the Java side throws reaches the caller as a Java failure, the way the phone reports it.
    private static object? Run(Func<object?> body)
    {
        try { return body(); }
        catch (Exception ex) { throw AndroidJavaException.FromManaged(ex); }
    }

    private sealed record JavaMethod(string Name, Type[] Parameters, Func<object?[], object?> Body)
    {
        public bool Accepts(object?[] args)
        {
            if (args.Length != Parameters.Length) return false;
            for (int i = 0; i < args.Length; i++)
                if (!JavaValues.Fits(args[i], Parameters[i])) return false;
            return true;
        }
    }
}

/// <summary>A class on the Java side: its static members, its constructors, and the messages it may send to scene objects.</summary>
public sealed class JavaClassDefinition
{
    private readonly List<(Type[] Parameters, Func<object?[], JavaInstance> Body)> _constructors = new();
    private readonly HashSet<string> _messages = new(StringComparer.Ordinal);

    public JavaClassDefinition(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("A Java class needs a name.", nameof(name));
        Name = name;
    }

    /// <summary>The fully qualified Java name, inner classes with '$' ("android.os.Build$VERSION").</summary>
    public string Name { get; }

    public JavaMembers Statics { get; } = new();

    /// <summary>The scene-object methods this class may call by name: the plug-in's callback contract.</summary>
    public IReadOnlySet<string> MessageMethods => _messages;

    public JavaClassDefinition StaticField(string name, Func<object?> read)
    {
        Statics.Field(name, read);
        return this;
    }

    public JavaClassDefinition StaticMethod(string name, Type[] parameters, Func<object?[], object?> body)
    {
        Statics.Method(name, parameters, body);
        return this;
    }

    public JavaClassDefinition Constructor(Type[] parameters, Func<object?[], JavaInstance> body)
    {
        _constructors.Add((parameters, body));
        return this;
    }

    /// <summary>Lists the methods that this class's messages may reach on a scene object; any other is refused.</summary>
    public JavaClassDefinition SendsMessages(params string[] methods)
    {
        foreach (var m in methods) _messages.Add(m);
        return this;
    }

    internal JavaInstance Construct(object?[] args)
    {
        foreach (var (parameters, body) in _constructors)
        {
            if (args.Length != parameters.Length) continue;
            bool fits = true;
            for (int i = 0; i < args.Length && fits; i++) fits = JavaValues.Fits(args[i], parameters[i]);
            if (!fits) continue;
            try { return body(args); }
            catch (Exception ex) { throw AndroidJavaException.FromManaged(ex); }
        }
        throw new AndroidJavaException(AndroidJavaException.NoSuchMethod,
            $"no constructor with signature='({JavaValues.Describe(args)})' in class {Name}");
    }
}

/// <summary>An object on the Java side (an activity, a package manager, a package information record, …).</summary>
public class JavaInstance
{
    public JavaInstance(string className) => ClassName = className;

    public string ClassName { get; }

    public JavaMembers Members { get; } = new();

    public JavaInstance Field(string name, Func<object?> read)
    {
        Members.Field(name, read);
        return this;
    }

    public JavaInstance Method(string name, Type[] parameters, Func<object?[], object?> body)
    {
        Members.Method(name, parameters, body);
        return this;
    }

    public override string ToString() => ClassName;
}

/// <summary>The values that cross the bridge and how they are named in failures.</summary>
internal static class JavaValues
{
    private static readonly Type[] Passable =
        [typeof(bool), typeof(int), typeof(long), typeof(float), typeof(double), typeof(string), typeof(string[]),
         typeof(JavaInstance), typeof(AndroidJavaProxy)];

    public static bool IsPassable(Type t) => Passable.Contains(t);

    public static bool Fits(object? value, Type parameter)
    {
        if (value is null) return !parameter.IsValueType;
        return parameter.IsInstanceOfType(value) && (parameter != typeof(object));
    }

    public static string Describe(object?[] args) => string.Join(", ", args.Select(a => a switch
    {
        null => "null",
        string => "java.lang.String",
        string[] => "java.lang.String[]",
        bool => "boolean",
        int => "int",
        long => "long",
        float => "float",
        double => "double",
        JavaInstance j => j.ClassName,
        AndroidJavaProxy p => p.JavaInterface,
        _ => a.GetType().Name,
    }));
}
