/*
 * Checks, by counting the Java class handles made inside a fresh IsolatedLoad, which operations
 * create a handle and when. Each test builds its own load, finds types in it by name, runs
 * operations through reflection and reads HandlesMade for the plug-in interface. No plug-in is
 * registered in such a load, so an operation that really calls Java ends in a JavaException, which
 * the tests take as proof that the call was attempted. The counts run on through a load, so the
 * order of steps within a test matters.
 */
using System.Reflection;
using static BuiltIn.Tests.SdkBridge.BridgeOperations;

namespace BuiltIn.Tests.SdkBridge;

/// <summary>Which class handles an operation makes when it is the first one of the process (a fresh load each).</summary>
public sealed class FirstUseTests
{
    private const string BridgeInterface = RecordingPlugin.BridgeInterface;

    public static TheoryData<Sets, string, int> FixedRows()
    {
        var data = new TheoryData<Sets, string, int>();
        foreach (var (set, operation) in PerSet(Fixed))
        {
            // A row carries the index into Fixed, from which the test takes the operation again;
            // the text only labels a failure.
            data.Add(set, operation.ToString(), Array.IndexOf(Fixed, operation));
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(FixedRows))]
    public void A_fixed_result_as_the_first_operation_makes_no_handle(Sets set, string label, int row)
    {
        using var load = new IsolatedLoad();
        // Only the full name is taken from TypeOf(set): that type belongs to the test's own load,
        // where other tests may already have made its handles.
        var type = load.Type(TypeOf(set).FullName!);

        var result = Invoke(type, Fixed[row]);

        Assert.True(Equals(Fixed[row].Answer, result), label);
        Assert.Equal(0, load.HandlesMade(BridgeInterface));

        // The same load does count a handle once an operation calls the plug-in (none is registered in it).
        AssertBridgeError(() => Invoke(type, Calling[0]));
        Assert.Equal(1, load.HandlesMade(BridgeInterface));
    }

    [Theory]
    [InlineData("BuiltIn.SDK.BInterfaceSdk")]
    [InlineData("BridgeAndroid")]
    [InlineData("BridgeIOS")]
    public void GetConnectTypeOfNet_as_the_first_operation_makes_no_handle(string typeName)
    {
        using var load = new IsolatedLoad();
        // The host comes from this load's own Engine assembly, because the bridge types loaded
        // here read the engine state of that copy and not of the test's.
        var hostType = load.Engine.GetType("Engine.GameHost", throwOnError: true)!;
        var options = Activator.CreateInstance(load.Engine.GetType("Engine.GameHostOptions", throwOnError: true)!)!;
        options.GetType().GetProperty("LogToConsole")!.SetValue(options, false);
        var host = (IDisposable)Activator.CreateInstance(hostType, options)!;
        try
        {
            var answer = load.Type(typeName).GetMethod("GetConnectTypeOfNet")!.Invoke(null, null);

            // The reachability is left at the option's default, so each of the three answers
            // passes; the handle count is what matters here.
            Assert.Contains(answer, new object[] { "4G", "wifi", "None" });
            Assert.Equal(0, load.HandlesMade(BridgeInterface));
        }
        finally
        {
            host.Dispose();
        }
    }

    [Fact]
    public void BridgeMgr_Ins_makes_one_BridgeAndroid_with_its_handle_and_never_a_BridgeIOS()
    {
        using var load = new IsolatedLoad();
        var manager = load.Type("BridgeMgr");
        var ins = manager.GetProperty("Ins")!;

        var first = ins.GetValue(null);
        Assert.Equal(1, load.HandlesMade(BridgeInterface));
        Assert.Same(first, ins.GetValue(null));
        Assert.Equal(1, load.HandlesMade(BridgeInterface));

        // The private field is found by name, so renaming it breaks this test.
        var held = manager.GetField("_platformBridge", BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null);
        Assert.Equal(load.Type("BridgeAndroid"), held!.GetType());

        // BridgeIOS's handle did not exist yet: its first call makes a second one.
        AssertBridgeError(() => load.Type("BridgeIOS").GetMethod("GetClientUuid")!.Invoke(null, null));
        Assert.Equal(2, load.HandlesMade(BridgeInterface));
    }

    [Fact]
    public void Each_set_the_facade_and_the_listener_make_a_handle_of_their_own_once()
    {
        using var load = new IsolatedLoad();
        // HandlesAfter is the running total of the load. The first step makes only the listener's
        // handle (1), then Android, iOS and the facade add theirs (2, 3, 4). The repeated Android
        // call and the last two goods requests add none, since their handles exist by then.
        var steps = new (string Type, BridgeOperation Operation, int HandlesAfter)[]
        {
            ("BridgeAndroid", GoodsDetail(Sets.Android), 1),
            ("BridgeAndroid", Calling[0], 2),
            ("BridgeAndroid", Calling[0], 2),
            ("BridgeIOS", Calling[0], 3),
            ("BuiltIn.SDK.BInterfaceSdk", Calling[0], 4),
            ("BuiltIn.SDK.BInterfaceSdk", GoodsDetail(Sets.Facade), 4),
            ("BridgeIOS", GoodsDetail(Sets.Ios), 4),
        };

        foreach (var (type, operation, handlesAfter) in steps)
        {
            AssertBridgeError(() => Invoke(load.Type(type), operation));
            Assert.True(handlesAfter == load.HandlesMade(BridgeInterface), $"after {type}.{operation}");
        }

        Assert.Equal(0, load.HandlesMade(RecordingPlugin.SysBridgeInterface));
        // ObtainLanguage makes the handle on SysBridgeInterface, while the total on
        // BridgeInterface stays at 4.
        AssertBridgeError(() => load.Type("BInterfaceSystem").GetMethod("ObtainLanguage")!.Invoke(null, null));
        Assert.Equal(1, load.HandlesMade(RecordingPlugin.SysBridgeInterface));
        Assert.Equal(4, load.HandlesMade(BridgeInterface));
    }

    /// <summary>
    /// The parameter types are spelled out because the null callback carries no type of its own.
    /// </summary>
    private static BridgeOperation GoodsDetail(Sets set) =>
        new("GetGoodsDetailList", set, [typeof(string), typeof(Action<string?, int>)], ["[]", null], null, null, [], null);

    /// <summary>
    /// Reflection wraps what the target throws in a TargetInvocationException, so that is unwrapped
    /// first. The type is compared by name because the load's JavaException is a different type
    /// from the one the tests compile against.
    /// </summary>
    private static void AssertBridgeError(Action call)
    {
        var error = Assert.ThrowsAny<Exception>(call);
        if (error is TargetInvocationException { InnerException: { } inner })
        {
            error = inner;
        }

        Assert.Equal("Engine.Bridge.JavaException", error.GetType().FullName);
    }
}
