using System.Reflection;
using HoopSwing.Engine;

namespace HoopSwing.Game.Platform.Android;

/// <summary>
/// The Java side as the game sees it: the classes that can be reached by name, and the channel through which they
/// send messages to scene objects. On a phone the classes are the real Android ones; the desktop registers its own
/// implementations under the same names. A class nobody registered fails as a missing Android class does.
/// </summary>
public sealed class AndroidBridge
{
    private readonly Dictionary<string, JavaClassDefinition> _classes = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();
    private readonly MainThreadContext _mainThread;
    private int _liveReferences;

    public AndroidBridge(MainThreadContext mainThread) => _mainThread = mainThread;

    /// <summary>The bridge registered with the current game, or none (a build without Android classes).</summary>
    public static AndroidBridge? Current => GameRuntime.HasCurrent ? GameServices.TryGet<AndroidBridge>() : null;

    /// <summary>Adds a class, or replaces the one of the same name.</summary>
    public AndroidBridge Register(JavaClassDefinition definition)
    {
        lock (_gate) _classes[definition.Name] = definition;
        return this;
    }

    public void Unregister(string className)
    {
        lock (_gate) _classes.Remove(className);
    }

    public bool IsRegistered(string className)
    {
        lock (_gate) return _classes.ContainsKey(className);
    }

    public JavaClassDefinition? Find(string className)
    {
        lock (_gate) return _classes.GetValueOrDefault(className);
    }

    internal JavaClassDefinition Require(string className) =>
        Find(className) ?? throw new AndroidJavaException(AndroidJavaException.ClassNotFound, className);

    /// <summary>References the game holds and has not released yet; a caller that forgets one shows up here.</summary>
    public int LiveReferences => Volatile.Read(ref _liveReferences);

    internal void Retain() => Interlocked.Increment(ref _liveReferences);

    internal void Release() => Interlocked.Decrement(ref _liveReferences);

    // ---------------------------------------------------------------- messages from Java

    /// <summary>
    /// Sends a message from a Java class to the scene object named <paramref name="objectName"/>: its components'
    /// method <paramref name="methodName"/> with one text argument is called on the main thread at the next frame.
    /// Callable from any thread. Only the methods the sending class lists in its contract are delivered, so a
    /// plug-in cannot reach any other method of the game by naming it.
    /// </summary>
    public bool SendMessage(string senderClass, string objectName, string methodName, string? message)
    {
        var sender = Find(senderClass);
        if (sender is null || !sender.MessageMethods.Contains(methodName))
        {
            Log.Warning($"[AndroidBridge] Refused the message '{methodName}' from {senderClass}: it is not in that class's contract.");
            return false;
        }
        _mainThread.Post(() => Deliver(objectName, methodName, message));
        return true;
    }

    private static void Deliver(string objectName, string methodName, string? message)
    {
        var target = GameObject.Find(objectName);
        if (target is null)
        {
            Log.Warning($"[AndroidBridge] The message '{methodName}' found no active scene object named '{objectName}'.");
            return;
        }
        bool received = false;
        foreach (var component in target.Components.ToArray())
        {
            if (!component.IsAlive) continue;
            var method = component.GetType().GetMethod(methodName,
                BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(string)]);
            if (method is null) continue;
            received = true;
            try
            {
                method.Invoke(component, [message]);
            }
            catch (TargetInvocationException ex) when (ex.InnerException is { } inner)
            {
                // A failing receiver ends that delivery only, as any other failing call of a frame does.
                Log.Error($"Unhandled exception in {component.GetType().Name}.{methodName} on '{objectName}': {inner}");
            }
        }
        if (!received)
            Log.Warning($"[AndroidBridge] The scene object '{objectName}' has no method '{methodName}' taking a text.");
    }

    // ---------------------------------------------------------------- calls from Java into the game's callback objects

    /// <summary>
    /// How a Java-side class calls back into a callback object the game handed it: the object must implement the
    /// interface the class expects, as a Java cast would demand.
    /// </summary>
    public static object? InvokeProxy(object? callback, string javaInterface, string methodName, params object?[] args)
    {
        if (callback is null)
            throw new AndroidJavaException(AndroidJavaException.NullPointer, $"the callback for {javaInterface}.{methodName} is null");
        if (callback is not AndroidJavaProxy proxy || proxy.JavaInterface != javaInterface)
            throw new AndroidJavaException(AndroidJavaException.ClassCast,
                $"{(callback as AndroidJavaProxy)?.JavaInterface ?? callback.GetType().Name} cannot be cast to {javaInterface}");
        return proxy.Invoke(methodName, args);
    }
}

/// <summary>The engine's Android player class, whose static field holds the running activity.</summary>
public static class AndroidPlayer
{
    public const string ClassName = "com.hoopswing.engine.player.GamePlayer";

    /// <summary>The static field with the current Android activity.</summary>
    public const string CurrentActivityField = "currentActivity";
}
