/*
 * Runs the operations of the facade and of the two platform sets against a RecordingPlugin, and
 * checks what reaches Java and what comes back. Most tests are driven by the Calling and Fixed
 * tables: a row gives a set and an index, and the test takes the operation from the table, invokes
 * it by reflection and compares the outcome. Plug-ins are in use only until their scope is
 * disposed, so calls and checks on them sit inside it. The class belongs to the engine collection
 * because several tests make a GameHost, which must not be replaced while they run.
 */
using System.Reflection;
using BuiltIn.SDK;
using Engine.Bridge;
using Engine.Logging;
using Engine.Platform;
using static BuiltIn.Tests.SdkBridge.BridgeOperations;

namespace BuiltIn.Tests.SdkBridge;

[Collection(EngineHostCollection.Name)]
public sealed class SdkFacadeTests
{
    public static TheoryData<Sets, string, int> CallingRows() => Rows(Calling);

    public static TheoryData<Sets, string, int> FixedRows() => Rows(Fixed);

    public static TheoryData<Sets, string, int, string?> StringQueryRows()
    {
        var data = new TheoryData<Sets, string, int, string?>();
        foreach (var (set, operation) in PerSet(Calling))
        {
            // Operations are chosen by the type of their tabled answer, so one tabled with null is
            // left out. Each chosen operation gives two rows, one answering null and one answering
            // the empty text.
            if (operation.Answer is string)
            {
                data.Add(set, operation.ToString(), Array.IndexOf(Calling, operation), null);
                data.Add(set, operation.ToString(), Array.IndexOf(Calling, operation), "");
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(CallingRows))]
    public void An_operation_makes_its_one_Java_call_and_hands_the_answer_back_unchanged(Sets set, string label, int row)
    {
        var operation = Calling[row];
        // Some of these operations write to the engine's log, LaunchPurchase for one, so a host is
        // made first.
        using var host = EngineHostCollection.MakeHost();
        var (plugin, scope) = RecordingPlugin.Use();
        using (scope)
        {
            // The answer is scripted under method and signature together. A call with another
            // signature would get the plug-in's default of null, false or 0 instead.
            plugin.Answer(operation.Method!, operation.Signature!, operation.Answer);

            var result = Invoke(TypeOf(set), operation);

            var call = Assert.Single(plugin.Calls);
            Assert.Equal(RecordingPlugin.BridgeInterface, call.ClassName);
            Assert.Equal((operation.Method, operation.Signature), (call.MethodName, call.Signature));
            // Comparing the counts first catches surplus arguments and keeps the index in the loop
            // within range.
            Assert.Equal(operation.JavaArgs.Length, call.Arguments.Count);
            for (var i = 0; i < operation.JavaArgs.Length; i++)
            {
                Assert.True(Equals(operation.JavaArgs[i], call.Arguments[i]), $"{label}: argument {i} was {call.Arguments[i] ?? "null"}");
            }

            if (operation.JavaArgs.Contains(Pattern))
            {
                // Pattern has to arrive as the identical object, whatever Equals means for its
                // type.
                Assert.Same(Pattern, call.Arguments[0]);
            }

            Assert.Equal(operation.Answer, result);
        }
    }

    [Theory]
    [MemberData(nameof(StringQueryRows))]
    public void A_String_query_hands_back_no_value_and_the_empty_text_as_the_bridge_gave_them(Sets set, string label, int row, string? answer)
    {
        var operation = Calling[row];
        var (plugin, scope) = RecordingPlugin.Use();
        using (scope)
        {
            plugin.Answer(operation.Method!, operation.Signature!, answer);

            // String equality keeps null and "" apart, so turning one into the other on the way
            // back fails the test.
            Assert.True(answer == (string?)Invoke(TypeOf(set), operation), label);
        }
    }

    [Theory]
    [MemberData(nameof(FixedRows))]
    public void An_operation_with_a_fixed_result_makes_no_call(Sets set, string label, int row)
    {
        var operation = Fixed[row];
        var (plugin, scope) = RecordingPlugin.Use();
        using (scope)
        {
            var result = Invoke(TypeOf(set), operation);

            Assert.True(Equals(operation.Answer, result), label);
            // The plug-in is in use during the call, so an attempt to reach Java would have been
            // recorded here.
            Assert.Empty(plugin.Calls);
        }
    }

    [Theory]
    [InlineData(Sets.Facade, 67)]
    [InlineData(Sets.Android, 52)]
    [InlineData(Sets.Ios, 61)]
    public void The_tables_cover_exactly_the_public_operations_of_each_set(Sets set, int operations)
    {
        // Builds a key such as GetConnectTypeOfNet() or GetGoodsDetailList(String,Action`2).
        // Type.Name leaves out generic arguments, so overloads that differ only in those would
        // share a key.
        static string Key(string name, IEnumerable<Type> types) => $"{name}({string.Join(",", types.Select(t => t.Name))})";
        // Takes just the static methods declared on the type itself; IsSpecialName drops property
        // accessors.
        var declared = TypeOf(set).GetMethods(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly)
            .Where(m => !m.IsSpecialName)
            .Select(m => Key(m.Name, m.GetParameters().Select(p => p.ParameterType)))
            .Order()
            .ToList();
        // The two appended operations are in neither table and have tests of their own. Distinct
        // merges operations that have several rows, and both lists are sorted so that they can be
        // compared in sequence.
        var tabled = PerSet(Calling.Concat(Fixed)).Where(r => r.Set == set)
            .Select(r => Key(r.Operation.Op, r.Operation.ParameterTypes))
            .Append(Key("GetGoodsDetailList", [typeof(string), typeof(Action<string?, int>)]))
            .Append(Key("GetConnectTypeOfNet", []))
            .Distinct()
            .Order()
            .ToList();

        Assert.Equal(tabled, declared);
        // The fixed number catches a method and its table row being removed together, which the
        // comparison above would let through. Adding or removing a public operation means updating
        // it.
        Assert.Equal(operations, declared.Count);
    }

    [Theory]
    [InlineData(Sets.Facade, true)]
    [InlineData(Sets.Android, false)]
    [InlineData(Sets.Ios, false)]
    public void The_log_lines_come_before_their_calls_and_only_the_facade_logs_fbShareImage(Sets set, bool logsShareImage)
    {
        using var host = EngineHostCollection.MakeHost();
        using var log = host.Log.Capture();
        var (plugin, scope) = RecordingPlugin.Use();
        using (scope)
        {
            var linesAtCall = new List<int>();
            // OnCall runs before the plug-in answers, so each entry is the number of log lines
            // already written when that call reached Java.
            plugin.OnCall = _ => linesAtCall.Add(log.Entries.Count);
            var type = TypeOf(set);

            Invoke(type, new("LaunchPurchase", set, [typeof(string)], ["{\"id\":9}"], null, null, [], null));
            Invoke(type, new("LaunchPurchase", set, [typeof(string)], [null], null, null, [], null));
            Invoke(type, new("FbShareImage", set, [typeof(string), typeof(string), typeof(string)], ["tag", "pic.png", "{}"], null, null, [], null));

            // A null purchase text is logged as nothing after the colon.
            string[] expected = logsShareImage
                ? ["LaunchPurchase purchaseInfoJson:{\"id\":9}", "LaunchPurchase purchaseInfoJson:", "fbShareImage,picName:pic.png"]
                : ["LaunchPurchase purchaseInfoJson:{\"id\":9}", "LaunchPurchase purchaseInfoJson:"];
            Assert.Equal(expected, log.Messages(LogLevel.Info));
            // For the facade each call finds its own line already logged, giving 1, 2, 3. The
            // platform sets log nothing for FbShareImage, so their third call still finds 2.
            Assert.Equal(logsShareImage ? [1, 2, 3] : [1, 2, 2], linesAtCall);
        }
    }

    [Theory]
    [InlineData(NetworkReachability.NotReachable, "None")]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, "wifi")]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, "4G")]
    public void GetConnectTypeOfNet_answers_from_the_engine_without_a_call(NetworkReachability reachability, string expected)
    {
        // The reachability given to the host is the only input; the three classes must turn it
        // into the same text.
        using var host = EngineHostCollection.MakeHost(reachability);
        var (plugin, scope) = RecordingPlugin.Use();
        using (scope)
        {
            Assert.Equal(expected, BInterfaceSdk.GetConnectTypeOfNet());
            Assert.Equal(expected, BridgeAndroid.GetConnectTypeOfNet());
            Assert.Equal(expected, BridgeIOS.GetConnectTypeOfNet());
            Assert.Empty(plugin.Calls);
        }
    }

    [Fact]
    public void The_system_aliases_give_what_the_facade_queries_give_by_one_call_each()
    {
        var (plugin, scope) = RecordingPlugin.Use();
        using (scope)
        {
            // The time zone is scripted as null to show that a missing value passes through the
            // alias too.
            plugin.Answer("getTheCodeOfCountry", $"(){S}", "TW").Answer("getSysLangCode", $"(){S}", "zh").Answer("getLocalTimeZone", $"(){S}", null);

            Assert.Equal("TW", BInterfaceSystem.GetDeviceCountryCode());
            Assert.Equal("zh", BInterfaceSystem.ObtainLanguage());
            Assert.Null(BInterfaceSystem.ObtainTimeZone());

            // The aliases call Java on BridgeInterface, although their class also makes a handle
            // on SysBridgeInterface, as the last check shows.
            Assert.All(plugin.Calls, c => Assert.Equal(RecordingPlugin.BridgeInterface, c.ClassName));
            Assert.Equal(["getTheCodeOfCountry", "getSysLangCode", "getLocalTimeZone"], plugin.Calls.Select(c => c.MethodName));
            // Only a lower bound is checked, because the count belongs to the whole load that the
            // tests share; the exact count is tested in a fresh load.
            Assert.True(JavaClass.HandlesMade(RecordingPlugin.SysBridgeInterface) >= 1);
        }
    }

    [Fact]
    public void The_mini_game_hooks_answer_at_once()
    {
        var checks = new List<bool>();
        var fails = new List<string?>();
        var replaced = new List<string?>();

        Assert.False(MiniGameSdk.GetRecordVideoState());
        // The check reports false through its first callback and leaves the failure callback
        // alone. The next call passes null for the first callback, which is accepted, so checks
        // ends with a single entry.
        MiniGameSdk.DouYinSensitiveWordCheck("word", checks.Add, fails.Add);
        MiniGameSdk.DouYinSensitiveWordCheck("word", null, fails.Add);
        MiniGameSdk.DouYinReplaceSensitiveWords("bad word", replaced.Add);
        MiniGameSdk.DouYinReplaceSensitiveWords("", replaced.Add);
        MiniGameSdk.DouYinReplaceSensitiveWords(null, replaced.Add);
        MiniGameSdk.DouYinReplaceSensitiveWords("unheard", null);

        Assert.Equal([false], checks);
        Assert.Empty(fails);
        // Texts come back as given, including "" and null; the call with a null callback adds
        // nothing.
        Assert.Equal(["bad word", "", null], replaced);
    }

    [Fact]
    public void A_failure_of_the_bridge_reaches_the_caller_unchanged()
    {
        var failure = new JavaException("java.lang.SecurityException: denied");
        // The plug-in is registered for BridgeInterface alone, the class that both calls below go
        // to.
        using var scope = NativePluginRegistry.Use(new ThrowingPlugin(failure), RecordingPlugin.BridgeInterface);

        // The operations are called directly and not by reflection, which would wrap the
        // exception. Assert.Same then shows that the very instance thrown by the plug-in arrives,
        // not a copy or a wrapper.
        Assert.Same(failure, Assert.Throws<JavaException>(BInterfaceSdk.GetClientUuid));
        Assert.Same(failure, Assert.Throws<JavaException>(() => BInterfaceSdk.GetGoodsDetailList("[]", null)));
    }

    /// <summary>
    /// Throws the one given instance on each call, so that callers can compare it by reference.
    /// </summary>
    private sealed class ThrowingPlugin(Exception failure) : INativePlugin
    {
        public bool TryInvokeStatic(JavaCall call, out object? result) => throw failure;
    }

    private static TheoryData<Sets, string, int> Rows(BridgeOperation[] table)
    {
        var data = new TheoryData<Sets, string, int>();
        foreach (var (set, operation) in PerSet(table))
        {
            // The index leads the test back to the operation in the same table, so callers must
            // read it from the table they passed in.
            data.Add(set, operation.ToString(), Array.IndexOf(table, operation));
        }

        return data;
    }
}
