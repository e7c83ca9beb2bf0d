namespace Platform.Java;

/// <summary>One declared parameter of a host method: its Java type name and which bridge values it takes.</summary>
public sealed class JavaParameter
{
    private readonly Func<object?, bool> _accepts;

    private JavaParameter(string typeName, Func<object?, bool> accepts, bool secret = false)
    {
        TypeName = typeName;
        _accepts = accepts;
        IsSecret = secret;
    }

    /// <summary>The Java type, e.g. "java.lang.String", "int", or an interface name.</summary>
    public string TypeName { get; }

    /// <summary>The value is a key, token or id that must never be shown or logged.</summary>
    public bool IsSecret { get; }

    public static JavaParameter String { get; } = new("java.lang.String", v => v is null or string);

    public static JavaParameter Int { get; } = new("int", v => v is int);

    public static JavaParameter Long { get; } = new("long", v => v is long);

    public static JavaParameter Boolean { get; } = new("boolean", v => v is bool);

    /// <summary>A host object handle (or null), such as the current activity.</summary>
    public static JavaParameter Object(string typeName) => new(typeName, v => v is null or JavaObject);

    /// <summary>A callback proxy implementing the named interface (or null).</summary>
    public static JavaParameter Proxy(string interfaceName) =>
        new(interfaceName, v => v is null || (v is JavaProxy proxy && proxy.InterfaceName == interfaceName));

    /// <summary>The same parameter, marked as carrying a secret.</summary>
    public JavaParameter AsSecret() => new(TypeName, _accepts, secret: true);

    public bool Accepts(object? value) => _accepts(value);

    public override string ToString() => TypeName;
}

/// <summary>
/// The declared parameter list of a host method: fixed parameters, optionally followed by a variable
/// number of parameters of one type (Java's "String...").
/// </summary>
public sealed class JavaSignature
{
    public JavaSignature(IReadOnlyList<JavaParameter> parameters, JavaParameter? varArgs = null)
    {
        Parameters = parameters;
        VarArgs = varArgs;
    }

    public IReadOnlyList<JavaParameter> Parameters { get; }

    public JavaParameter? VarArgs { get; }

    public static JavaSignature None { get; } = new(Array.Empty<JavaParameter>());

    public static JavaSignature Of(params JavaParameter[] parameters) => new(parameters);

    public static JavaSignature VarArgsOf(JavaParameter element) => new(Array.Empty<JavaParameter>(), element);

    /// <summary>The declared parameter at a position (the variable part repeats its type).</summary>
    public JavaParameter? ParameterAt(int index) =>
        index < Parameters.Count ? Parameters[index] : VarArgs;

    public bool Matches(object?[] args)
    {
        if (args.Length < Parameters.Count || (VarArgs is null && args.Length != Parameters.Count))
        {
            return false;
        }

        for (var i = 0; i < args.Length; i++)
        {
            if (!ParameterAt(i)!.Accepts(args[i]))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Raises the Java error for a call whose arguments do not fit this signature.</summary>
    public void Check(string className, string methodName, object?[] args)
    {
        if (!Matches(args))
        {
            throw new JavaBridgeException(
                $"java.lang.NoSuchMethodError: no method {className}.{methodName}({DescribeArguments(args)}); declared ({this})");
        }
    }

    public override string ToString()
    {
        var parts = Parameters.Select(p => p.TypeName).ToList();
        if (VarArgs is not null)
        {
            parts.Add(VarArgs.TypeName + "...");
        }

        return string.Join(", ", parts);
    }

    private static string DescribeArguments(object?[] args) =>
        string.Join(", ", args.Select(a => a switch
        {
            null => "null",
            JavaProxy proxy => proxy.InterfaceName,
            JavaObject obj => obj.ClassName,
            string => "java.lang.String",
            int => "int",
            long => "long",
            bool => "boolean",
            _ => a.GetType().Name,
        }));
}
