/*
 * Registers Java classes whose members are C# lambdas, calls them by name through the static
 * JavaBridge, and checks the results or the JavaBridgeException that comes back. Calls in the
 * other direction go through the JavaProxy subclasses at the bottom, whose methods Invoke finds by
 * name. The registered classes are shared static state, so the constructor and Dispose both reset
 * the bridge around a test. The "Engine" collection keeps these tests from running in parallel
 * with others of the same collection.
 */
using Platform.Java;

namespace PlatformTests.Java;

[Collection("Engine")]
public sealed class JavaBridgeTests : IDisposable
{
    private const string Helper = "com.example.Helper";
    /// <summary>
    /// The $ is how Java's binary names mark a nested class. RecordingListener hands this same
    /// constant to its base, which is what lets it pass the Proxy(Listener) parameter check.
    /// </summary>
    private const string Listener = Helper + "$Listener";

    /// <summary>
    /// xUnit builds a new instance for each test case, so every theory row also starts from a reset
    /// bridge.
    /// </summary>
    public JavaBridgeTests() => JavaBridge.ResetForTests();

    public void Dispose() => JavaBridge.ResetForTests();

    [Fact]
    public void Unknown_class_is_a_class_not_found_bridge_error_for_calls_and_objects()
    {
        var call = Assert.Throws<JavaBridgeException>(() => JavaBridge.CallStatic<string>("com.example.Missing", "anything"));
        var make = Assert.Throws<JavaBridgeException>(() => JavaBridge.NewObject("com.example.Missing"));

        Assert.Equal("java.lang.ClassNotFoundException: com.example.Missing", call.Message);
        Assert.Equal(call.Message, make.Message);
    }

    [Fact]
    public void Unknown_method_and_missing_activity_are_bridge_errors()
    {
        // The class is registered without members, so the class lookup succeeds and the failure
        // below comes from the method lookup alone.
        JavaBridge.Register(new JavaClassDefinition(Helper));

        var e = Assert.Throws<JavaBridgeException>(() => JavaBridge.CallStatic(Helper, "nope"));
        Assert.StartsWith("java.lang.NoSuchMethodError", e.Message);
        Assert.False(JavaBridge.HasActivity);
        // Reading CurrentActivity without an activity throws instead of giving null, so callers
        // have to ask HasActivity first.
        Assert.Throws<JavaBridgeException>(() => JavaBridge.CurrentActivity);
    }

    /// <summary>
    /// Rows run against the signature (Activity, String, Proxy(Listener)). Null passes for the
    /// string and the proxy; too few or too many arguments, an int for the string, a plain string
    /// for the object, and a proxy of another interface are refused. The activity's class name
    /// differs from the declared android.app.Activity and is still accepted.
    /// </summary>
    public static TheoryData<object?[], bool> ShowArguments()
    {
        var activity = new JavaObject("com.example.MainActivity", null);
        return new TheoryData<object?[], bool>
        {
            { new object?[] { activity, "slot", new RecordingListener() }, true },
            { new object?[] { activity, null, null }, true },
            { new object?[] { activity, "slot" }, false },
            { new object?[] { activity, "slot", new RecordingListener(), "extra" }, false },
            { new object?[] { activity, 42, new RecordingListener() }, false },
            { new object?[] { "not an object", "slot", new RecordingListener() }, false },
            { new object?[] { activity, "slot", new OtherProxy() }, false },
        };
    }

    [Theory]
    [MemberData(nameof(ShowArguments))]
    public void Declared_signature_checks_count_types_and_proxy_interface(object?[] args, bool accepted)
    {
        // Counts how often the host lambda runs, which shows that a refused call is stopped before
        // it reaches the host.
        var calls = 0;
        JavaBridge.Register(new JavaClassDefinition(Helper).Static(
            "show",
            JavaSignature.Of(JavaParameter.Object("android.app.Activity"), JavaParameter.String, JavaParameter.Proxy(Listener)),
            _ => calls++));

        if (accepted)
        {
            JavaBridge.CallStatic(Helper, "show", args);
            Assert.Equal(1, calls);
        }
        else
        {
            var e = Assert.Throws<JavaBridgeException>(() => JavaBridge.CallStatic(Helper, "show", args));
            // A mismatch of arguments reports the same error as an unknown name, because in Java
            // the signature is part of finding a method.
            Assert.StartsWith("java.lang.NoSuchMethodError", e.Message);
            Assert.Equal(0, calls);
        }
    }

    [Theory]
    [InlineData(new object[] { "tornvaleInfo" }, true)]
    [InlineData(new object[] { "tornvaleVibration", "200" }, true)]
    [InlineData(new object[] { "tornvaleVibration", 200 }, false)]
    public void Variable_string_parameters_take_one_string_per_element(object[] args, bool accepted)
    {
        // The args array becomes the argument list itself, so the handler sees one entry per
        // element: "tornvaleVibration", "200" joins to "tornvaleVibration|200". The number 200 is
        // not converted to text, and the call fails.
        JavaBridge.Register(new JavaClassDefinition(Helper).Static(
            "command", JavaSignature.VarArgsOf(JavaParameter.String), a => string.Join("|", a)));

        if (accepted)
        {
            Assert.Equal(string.Join("|", args), JavaBridge.CallStatic<string>(Helper, "command", args));
        }
        else
        {
            Assert.Throws<JavaBridgeException>(() => JavaBridge.CallStatic<string>(Helper, "command", args));
        }
    }

    [Fact]
    public void Host_exceptions_surface_in_the_caller_as_bridge_errors()
    {
        // A JavaBridgeException thrown by the host must reach the caller as this same instance,
        // while other exception types are wrapped and kept as InnerException.
        var own = new JavaBridgeException("java.lang.IllegalStateException: not ready");
        var definition = new JavaClassDefinition(Helper)
            .Static("crash", _ => throw new InvalidOperationException("boom"))
            .Static("javaError", _ => throw own)
            .Static("number", _ => 7)
            .Instance("poke", (_, _) => throw new InvalidOperationException("instance boom"));
        definition.Constructor = _ => throw new InvalidOperationException("ctor boom");
        JavaBridge.Register(definition);

        var crash = Assert.Throws<JavaBridgeException>(() => JavaBridge.CallStatic(Helper, "crash"));
        Assert.IsType<InvalidOperationException>(crash.InnerException);
        Assert.Contains("boom", crash.Message);
        Assert.Same(own, Assert.Throws<JavaBridgeException>(() => JavaBridge.CallStatic(Helper, "javaError")));
        Assert.Contains("ctor boom", Assert.Throws<JavaBridgeException>(() => JavaBridge.NewObject(Helper)).Message);
        // The host returns the int 7, and the bridge does not convert it: asking for a string
        // fails, asking for an int gives 7.
        Assert.Throws<JavaBridgeException>(() => JavaBridge.CallStatic<string>(Helper, "number"));
        Assert.Equal(7, JavaBridge.CallStatic<int>(Helper, "number"));

        // The bridge sees this change although the definition is already registered. Without the
        // failing constructor NewObject succeeds, which is needed to get a handle for the instance
        // call.
        definition.Constructor = null;
        var handle = JavaBridge.NewObject(Helper);
        Assert.Contains("instance boom", Assert.Throws<JavaBridgeException>(() => handle.Call("poke")).Message);
    }

    [Fact]
    public void Proxies_are_invoked_from_any_thread_and_see_that_thread()
    {
        // Holds the proxy beyond the "listen" call that delivered it, as a host does when it
        // answers later.
        JavaProxy? kept = null;
        JavaBridge.Register(new JavaClassDefinition(Helper).Static("listen", a => kept = (JavaProxy?)a[0]));
        var listener = new RecordingListener();
        JavaBridge.CallStatic(Helper, "listen", listener);

        // The parameter i is separate for each lambda, so the threads send r0 to r7 without
        // sharing a loop variable.
        var threads = Enumerable.Range(0, 8).Select(i => new Thread(() => kept!.Invoke("onResult", $"r{i}"))).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Equal(8, listener.Results.Count);
        // The threads may finish in any order, so both sides are sorted before they are compared.
        Assert.Equal(Enumerable.Range(0, 8).Select(i => $"r{i}").Order(), listener.Results.Select(r => r.Value).Order());
        // No callback ran on the test's own thread, so Invoke does not hand the work back to the
        // thread that created the proxy.
        Assert.DoesNotContain(listener.Results, r => r.ThreadId == Environment.CurrentManagedThreadId);
    }

    [Fact]
    public void Proxy_errors_are_bridge_errors_for_the_host()
    {
        var listener = new RecordingListener();

        Assert.Throws<JavaBridgeException>(() => listener.Invoke("onMissing", "x"));
        Assert.Throws<JavaBridgeException>(() => listener.Invoke("onResult"));
        // ToString is a public method that the listener inherits, yet Invoke must not expose it to
        // the host.
        Assert.Throws<JavaBridgeException>(() => listener.Invoke("ToString"));
        Assert.Throws<JavaBridgeException>(() => listener.Invoke("onGranted", "not a boolean"));
        // An exception from inside a callback method is wrapped in the same way as one from a host
        // lambda, with the cause in InnerException.
        var thrown = Assert.Throws<JavaBridgeException>(() => listener.Invoke("onFail", "bad"));
        Assert.IsType<InvalidOperationException>(thrown.InnerException);

        listener.Invoke("onGranted", true);
        Assert.True(listener.Granted);
    }

    /// <summary>
    /// Invoke looks these methods up by the exact strings used in the tests, so changing a method's
    /// name or parameters changes what the host can call.
    /// </summary>
    private sealed class RecordingListener() : JavaProxy(Listener)
    {
        private readonly List<(string? Value, int ThreadId)> _results = new();

        public IReadOnlyList<(string? Value, int ThreadId)> Results
        {
            get
            {
                // Callbacks add from several threads, so reading takes the same lock and returns a
                // copy that later additions cannot alter.
                lock (_results)
                {
                    return _results.ToArray();
                }
            }
        }

        public bool Granted { get; private set; }

        public void onResult(string? value)
        {
            lock (_results)
            {
                _results.Add((value, Environment.CurrentManagedThreadId));
            }
        }

        public void onGranted(bool granted) => Granted = granted;

        public void onFail(string message) => throw new InvalidOperationException(message);
    }

    private sealed class OtherProxy() : JavaProxy("com.example.Other$Callback");
}
