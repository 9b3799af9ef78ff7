/*
 * Checks the bridge that lets C# call static Java methods through plug-ins. A JavaClass handle
 * builds a JNI signature from its arguments and the wanted result, NativePluginRegistry finds the
 * plug-in for the class name, and the plug-in answers or declines. TablePlugin stands at the far
 * end: it looks methods up by name and signature and records what arrives. The opposite direction,
 * Java calling a C# listener, is covered through JavaProxy. Registrations are shared state, so
 * tests use unique class names and scopes.
 */
using Engine.Bridge;

namespace Engine.Bridge.Tests;

public sealed class JavaBridgeTests
{
    /// <summary>
    /// The JNI descriptor of a Java string: an L, the class name with slashes, and a semicolon.
    /// </summary>
    private const string Str = "Ljava/lang/String;";

    /// <summary>A plug-in that implements the methods it is given and records every call it receives.</summary>
    private sealed class TablePlugin(Dictionary<(string, string), Func<JavaCall, object?>> methods) : INativePlugin
    {
        public List<JavaCall> Calls { get; } = [];

        public bool TryInvokeStatic(JavaCall call, out object? result)
        {
            // The call is recorded before the lookup, so calls that are then declined are listed
            // too.
            Calls.Add(call);
            result = null;
            if (!methods.TryGetValue((call.MethodName, call.Signature), out var method))
            {
                // False means that no method has this name and signature, which the bridge turns
                // into a JavaException; a null result with true is a valid answer.
                return false;
            }

            // An exception from the method is not caught here, so a test can make a plug-in fail
            // by throwing.
            result = method(call);
            return true;
        }
    }

    private sealed class Listener() : JavaProxy("com.example.IListener")
    {
        public List<string> Received { get; } = [];

        /// <summary>
        /// A null text is formatted as nothing, so a call with null and 0 is recorded as ":0".
        /// </summary>
        public void OnDone(string? text, int code) => Received.Add($"{text}:{code}");

        [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822:Mark members as static", Justification = "The proxy calls the listener's instance methods by name.")]
        public void Fail() => throw new FormatException("from the listener");
    }

    /// <summary>
    /// Registrations and handle counts are kept per class name, so a new name gives each test a
    /// count of 0 and no plug-in left by another.
    /// </summary>
    private static string UniqueClass() => "com.example.C" + Guid.NewGuid().ToString("N");

    public static TheoryData<string, JavaArg[], JavaResult, string> Signatures() => new()
    {
        { "text and flag, void", [(JavaArg)"a", false], JavaResult.Void, $"({Str}Z)V" },
        { "int array and flag", [(JavaArg)new[] { 1, 2 }, true], JavaResult.Void, "([IZ)V" },
        { "no argument, String", [], JavaResult.String, $"(){Str}" },
        { "text without value keeps its type", [(JavaArg)(string?)null], JavaResult.Boolean, $"({Str})Z" },
        { "int array without value keeps its type", [(JavaArg)(int[]?)null, false], JavaResult.Void, "([IZ)V" },
        { "int, texts, int, double", [7, "x", "y", 7, 2.5], JavaResult.Void, $"(I{Str}{Str}ID)V" },
        { "int result", [3], JavaResult.Int, "(I)I" },
        { "listener typed as its interface", [(JavaArg)"p", new Listener()], JavaResult.Void, $"({Str}Lcom/example/IListener;)V" },
    };

    [Theory]
    [MemberData(nameof(Signatures))]
    public void A_call_is_dispatched_with_the_signature_built_from_its_argument_and_result_types(string because, JavaArg[] args, JavaResult result, string signature)
    {
        var name = UniqueClass();
        object? answer = result switch { JavaResult.String => "s", JavaResult.Boolean => true, JavaResult.Int => 5, _ => null };
        // The plug-in knows only the expected signature, so a call built with any other one is
        // declined and throws.
        var plugin = new TablePlugin(new() { [("m", signature)] = _ => answer });
        using var scope = NativePluginRegistry.Use(plugin, name);
        var handle = new JavaClass(name);

        // The result type is not passed to the bridge but follows from the method that is called,
        // so each kind needs its own arm.
        object? got = result switch
        {
            JavaResult.String => handle.CallStaticString("m", args),
            JavaResult.Boolean => handle.CallStaticBool("m", args),
            JavaResult.Int => handle.CallStaticInt("m", args),
            _ => Void(() => handle.CallStatic("m", args)),
        };

        var call = Assert.Single(plugin.Calls);
        // The condition form of the assertion is used because it can show the row's description
        // when it fails.
        Assert.True(signature == call.Signature, because);
        Assert.Equal(name, call.ClassName);
        Assert.Equal(args.Select(a => a.Value), call.Arguments);
        Assert.Equal(result, call.Result);
        Assert.Equal(answer, got);
    }

    /// <summary>
    /// Both names are registered twice with different argument lists. A lookup by name alone could
    /// not tell them apart, and the recorded signatures show which entry each call reached.
    /// </summary>
    [Fact]
    public void Overloads_with_one_name_reach_the_method_of_their_own_argument_list()
    {
        var name = UniqueClass();
        var plugin = new TablePlugin(new()
        {
            [("vibrate", "(I)V")] = _ => null,
            [("vibrate", "([IZ)V")] = _ => null,
            [("verify", $"({Str}{Str})V")] = _ => null,
            [("verify", "()V")] = _ => null,
        });
        using var scope = NativePluginRegistry.Use(plugin, name);
        var handle = new JavaClass(name);

        handle.CallStatic("vibrate", 30);
        handle.CallStatic("vibrate", new[] { 1, 2 }, true);
        handle.CallStatic("verify", "u", "o");
        handle.CallStatic("verify");

        Assert.Equal(["(I)V", "([IZ)V", $"({Str}{Str})V", "()V"], plugin.Calls.Select(c => c.Signature));
    }

    [Fact]
    public void An_unknown_class_method_or_signature_raises_the_bridge_error_naming_it()
    {
        var name = UniqueClass();
        var plugin = new TablePlugin(new() { [("known", "(I)V")] = _ => null });
        using var scope = NativePluginRegistry.Use(plugin, name);

        var noClass = Assert.Throws<JavaException>(() => new JavaClass(UniqueClass()).CallStatic("known", 1));
        Assert.Contains("ClassNotFoundException", noClass.Message, StringComparison.Ordinal);
        // The class was not found, so no method was looked up and the error names none.
        Assert.Null(noClass.MethodName);

        var noMethod = Assert.Throws<JavaException>(() => new JavaClass(name).CallStatic("unknown", 1));
        Assert.Equal(("unknown", "(I)V"), (noMethod.MethodName, noMethod.Signature));

        // The right name with another argument type or result type is another method.
        var wrongArgument = Assert.Throws<JavaException>(() => new JavaClass(name).CallStatic("known", "1"));
        Assert.Equal($"({Str})V", wrongArgument.Signature);
        var wrongResult = Assert.Throws<JavaException>(() => new JavaClass(name).CallStaticInt("known", 1));
        Assert.Equal("(I)I", wrongResult.Signature);
        // The message writes the class name in JNI form, with slashes for dots, followed by the
        // method and its signature.
        Assert.Contains(name.Replace('.', '/') + ".known(I)I", wrongResult.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_failure_of_the_plug_in_reaches_the_caller_unchanged()
    {
        var name = UniqueClass();
        var failure = new JavaException("java.lang.IllegalStateException: no account");
        var plugin = new TablePlugin(new() { [("login", "()V")] = _ => throw failure });
        using var scope = NativePluginRegistry.Use(plugin, name);

        // The same object has to arrive: a wrapped or rebuilt exception would fail even with an
        // equal message.
        Assert.Same(failure, Assert.Throws<JavaException>(() => new JavaClass(name).CallStatic("login")));
    }

    [Fact]
    public void A_plug_in_answer_of_the_wrong_type_is_refused()
    {
        var name = UniqueClass();
        var plugin = new TablePlugin(new() { [("count", "()I")] = _ => "three" });
        using var scope = NativePluginRegistry.Use(plugin, name);

        var error = Assert.Throws<InvalidOperationException>(() => new JavaClass(name).CallStaticInt("count"));
        Assert.Contains("count()I", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_listener_receives_calls_by_method_name_and_refuses_methods_it_lacks()
    {
        var listener = new Listener();

        listener.Invoke("OnDone", "json", 2);
        listener.Invoke("OnDone", null, 0);

        Assert.Equal(["json:2", ":0"], listener.Received);
        Assert.Equal("com.example.IListener", listener.JavaInterface);
        // A name that does not exist and a wrong number of arguments are both refused. So is
        // ToString, although every object has it, so inherited object methods are not open to
        // Java.
        Assert.Throws<JavaException>(() => listener.Invoke("OnMissing", "x"));
        Assert.Throws<JavaException>(() => listener.Invoke("OnDone", "only one argument"));
        Assert.Throws<JavaException>(() => listener.Invoke("ToString"));
        // Assert.Throws wants the exact type, so the listener's exception must arrive without the
        // TargetInvocationException that reflection can wrap around it.
        Assert.Throws<FormatException>(() => listener.Invoke("Fail"));
    }

    /// <summary>
    /// One handle made before any registration answers "global", "scoped" and "global" in turn, so
    /// the plug-in is looked up at each call and not when the handle is made.
    /// </summary>
    [Fact]
    public void Registrations_are_found_in_the_flow_first_then_process_wide_and_reset_clears_them()
    {
        var name = UniqueClass();
        var global = new TablePlugin(new() { [("who", $"(){Str}")] = _ => "global" });
        var scoped = new TablePlugin(new() { [("who", $"(){Str}")] = _ => "scoped" });
        var handle = new JavaClass(name);
        try
        {
            NativePluginRegistry.Register(global, name);
            Assert.Equal("global", handle.CallStaticString("who"));
            using (NativePluginRegistry.Use(scoped, name))
            {
                Assert.Equal("scoped", handle.CallStaticString("who"));
            }

            Assert.Equal("global", handle.CallStaticString("who"));
        }
        finally
        {
            // Register has no scope that ends it, so the reset is in a finally block to keep a
            // failed assertion from leaving the plug-in registered.
            NativePluginRegistry.Reset();
        }

        Assert.Null(NativePluginRegistry.Find(name));
        Assert.Throws<JavaException>(() => handle.CallStaticString("who"));
    }

    /// <summary>
    /// No plug-in is registered for the name, and making a handle still succeeds; an unknown class
    /// only shows when a method is called.
    /// </summary>
    [Fact]
    public void Handles_made_are_counted_per_class_and_making_one_calls_nothing()
    {
        var name = UniqueClass();
        Assert.Equal(0, JavaClass.HandlesMade(name));

        _ = new JavaClass(name);
        _ = new JavaClass(name);

        Assert.Equal(2, JavaClass.HandlesMade(name));
    }

    /// <summary>
    /// Turns a call without a result into a value, since each arm of a switch expression needs one.
    /// The null equals the answer expected for void.
    /// </summary>
    private static object? Void(Action action)
    {
        action();
        return null;
    }
}
