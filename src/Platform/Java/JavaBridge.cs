using System.Collections.Concurrent;
using System.Reflection;

namespace Platform.Java;

/// <summary>An error raised by the Java bridge: unknown class or method, wrong arguments, or an exception of the host.</summary>
public sealed class JavaBridgeException : Exception
{
    public JavaBridgeException(string message)
        : base(message)
    {
    }

    public JavaBridgeException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

/// <summary>A handle on an object that lives on the host side.</summary>
public sealed class JavaObject
{
    public JavaObject(string className, object? instance)
    {
        ClassName = className;
        Instance = instance;
    }

    public string ClassName { get; }

    /// <summary>The host's own object behind the handle (opaque to the shell).</summary>
    public object? Instance { get; }

    /// <summary>Calls an instance method of the host object.</summary>
    public T? Call<T>(string methodName, params object?[] args) => JavaBridge.CallInstance<T>(this, methodName, args);

    public void Call(string methodName, params object?[] args) => JavaBridge.CallInstance<object>(this, methodName, args);

    /// <summary>Calls a static method of this object's class through the object, as the shell does for the activity class.</summary>
    public T? CallStatic<T>(string methodName, params object?[] args) => JavaBridge.CallStatic<T>(ClassName, methodName, args);

    public override string ToString() => $"JavaObject({ClassName})";
}

/// <summary>
/// A shell-side object that implements a host callback interface, named "pkg.Class$Interface".
/// The host invokes it by method name from any thread; a public method of the same name receives the call.
/// </summary>
public abstract class JavaProxy
{
    protected JavaProxy(string interfaceName)
    {
        InterfaceName = interfaceName;
    }

    public string InterfaceName { get; }

    /// <summary>Invokes the method of this proxy with the given name; an unknown method is a bridge error.</summary>
    public virtual object? Invoke(string methodName, params object?[] args)
    {
        var method = GetType()
            .GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .FirstOrDefault(m => m.Name == methodName && m.GetParameters().Length == args.Length);
        if (method is null)
        {
            throw new JavaBridgeException($"No method {methodName}/{args.Length} on proxy for {InterfaceName}");
        }

        try
        {
            return method.Invoke(this, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw new JavaBridgeException($"Proxy method {InterfaceName}.{methodName} threw", e.InnerException);
        }
    }
}

/// <summary>
/// What the host registers for one of its classes: static methods, a constructor and instance methods,
/// each taking the bridge's argument array.
/// </summary>
public sealed class JavaClassDefinition
{
    public JavaClassDefinition(string className)
    {
        ClassName = className;
    }

    public string ClassName { get; }

    public Dictionary<string, Func<object?[], object?>> StaticMethods { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, Func<object?, object?[], object?>> InstanceMethods { get; } = new(StringComparer.Ordinal);

    public Func<object?[], object?>? Constructor { get; set; }

    public JavaClassDefinition Static(string methodName, Func<object?[], object?> body)
    {
        StaticMethods[methodName] = body;
        return this;
    }

    public JavaClassDefinition Instance(string methodName, Func<object?, object?[], object?> body)
    {
        InstanceMethods[methodName] = body;
        return this;
    }
}

/// <summary>
/// The engine's bridge to the host application: static calls by class and method name, objects made by
/// class name, the current activity, and proxies. Errors of the bridge or of the host surface as
/// <see cref="JavaBridgeException"/> in the caller.
/// </summary>
public static class JavaBridge
{
    private static readonly ConcurrentDictionary<string, JavaClassDefinition> Classes = new(StringComparer.Ordinal);
    private static JavaObject? _currentActivity;

    /// <summary>The host's current activity, or a bridge error when no host is attached.</summary>
    public static JavaObject CurrentActivity
    {
        get => _currentActivity ?? throw new JavaBridgeException("No current activity: no host application is attached");
        set => _currentActivity = value;
    }

    public static bool HasActivity => _currentActivity is not null;

    public static void Register(JavaClassDefinition definition) => Classes[definition.ClassName] = definition;

    public static bool IsRegistered(string className) => Classes.ContainsKey(className);

    public static T? CallStatic<T>(string className, string methodName, params object?[] args)
    {
        var definition = Lookup(className);
        if (!definition.StaticMethods.TryGetValue(methodName, out var body))
        {
            throw new JavaBridgeException($"No static method {methodName} in class {className}");
        }

        return Convert<T>(Invoke(() => body(args), className, methodName), className, methodName);
    }

    public static void CallStatic(string className, string methodName, params object?[] args) =>
        CallStatic<object>(className, methodName, args);

    public static JavaObject NewObject(string className, params object?[] args)
    {
        var definition = Lookup(className);
        var instance = definition.Constructor is null ? null : Invoke(() => definition.Constructor(args), className, "<init>");
        return new JavaObject(className, instance);
    }

    internal static T? CallInstance<T>(JavaObject target, string methodName, object?[] args)
    {
        var definition = Lookup(target.ClassName);
        if (!definition.InstanceMethods.TryGetValue(methodName, out var body))
        {
            throw new JavaBridgeException($"No method {methodName} in class {target.ClassName}");
        }

        return Convert<T>(Invoke(() => body(target.Instance, args), target.ClassName, methodName), target.ClassName, methodName);
    }

    public static void ResetForTests()
    {
        Classes.Clear();
        _currentActivity = null;
    }

    private static JavaClassDefinition Lookup(string className) =>
        Classes.TryGetValue(className, out var definition)
            ? definition
            : throw new JavaBridgeException($"java.lang.ClassNotFoundException: {className}");

    private static object? Invoke(Func<object?> body, string className, string methodName)
    {
        try
        {
            return body();
        }
        catch (JavaBridgeException)
        {
            throw;
        }
        catch (Exception e)
        {
            throw new JavaBridgeException($"{className}.{methodName} failed: {e.Message}", e);
        }
    }

    private static T? Convert<T>(object? value, string className, string methodName)
    {
        if (value is null)
        {
            return default;
        }

        if (value is T typed)
        {
            return typed;
        }

        throw new JavaBridgeException($"{className}.{methodName} returned {value.GetType().Name}, not {typeof(T).Name}");
    }
}
