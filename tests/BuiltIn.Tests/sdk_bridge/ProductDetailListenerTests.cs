/*
 * Tests the goods detail request, which hands the plug-in a listener object for the answer to come
 * back on. The tests play the plug-in's part: RecordingPlugin captures the call, the listener is
 * taken from its second argument, and its _AndroidCallback is run by hand as the answer. For
 * requests made through the facade or a platform set, that callback's target is a record whose
 * androidNativeCallback field holds the listener until the answer arrives.
 */
using System.Reflection;
using Bridge;
using static BuiltIn.Tests.SdkBridge.BridgeOperations;

namespace BuiltIn.Tests.SdkBridge;

public sealed class ProductDetailListenerTests
{
    private const string ListenerInterface = "com.orrinworks.tidewell.interfaceForGantry.MyISDKPayListener";

    public static TheoryData<Sets> Owners() => [Sets.Facade, Sets.Android, Sets.Ios];

    [Theory]
    [MemberData(nameof(Owners))]
    public void Each_request_hands_the_plug_in_its_own_listener_which_forwards_one_answer_and_is_dropped(Sets set)
    {
        var (plugin, scope) = RecordingPlugin.Use();
        using (scope)
        {
            var first = new List<(string?, int)>();
            var second = new List<(string?, int)>();

            Request(set, "[\"a\"]", (json, code) => first.Add((json, code)));
            Request(set, "[\"b\"]", (json, code) => second.Add((json, code)));

            Assert.Equal(2, plugin.Calls.Count);
            // The signature names the listener's interface with slashes, as JNI writes class
            // names, hence the Replace on the dotted name.
            Assert.All(plugin.Calls, c => Assert.Equal(("getProdsDetAsync", $"({S}L{ListenerInterface.Replace('.', '/')};)V"), (c.MethodName, c.Signature)));
            Assert.Equal(["[\"a\"]", "[\"b\"]"], plugin.Calls.Select(c => c.Arguments[0]));
            var listeners = plugin.Calls.Select(c => Assert.IsType<AndroidSDKPayCallback>(c.Arguments[1])).ToArray();
            Assert.NotSame(listeners[0], listeners[1]);
            Assert.All(listeners, l => Assert.Equal(ListenerInterface, l.JavaInterface));

            // The very listener handed to Java holds the forwarding callback of its own request.
            var records = listeners.Select(RecordOf).ToArray();
            Assert.Same(listeners[0], ListenerIn(records[0]));
            Assert.Same(listeners[1], ListenerIn(records[1]));

            // Only the first request is answered. The second is the control: its list must stay
            // empty and its record must keep its listener.
            listeners[0]._AndroidCallback!("{\"a\":1}", 0);

            Assert.Equal([("{\"a\":1}", 0)], first);
            Assert.Empty(second);
            Assert.Null(ListenerIn(records[0]));
            Assert.Same(listeners[1], ListenerIn(records[1]));
        }
    }

    [Theory]
    [MemberData(nameof(Owners))]
    public void A_request_without_a_callback_still_asks_and_its_answer_only_drops_the_listener(Sets set)
    {
        var (plugin, scope) = RecordingPlugin.Use();
        using (scope)
        {
            Request(set, null, null);

            var call = Assert.Single(plugin.Calls);
            // A null product list goes to Java as null and is not turned into an empty text.
            Assert.Null(call.Arguments[0]);
            var listener = Assert.IsType<AndroidSDKPayCallback>(call.Arguments[1]);
            // The record is fetched before the answer, so the check below does not depend on what
            // the listener still holds afterwards.
            var record = RecordOf(listener);
            listener._AndroidCallback!("{}", 3);
            Assert.Null(ListenerIn(record));
        }
    }

    [Fact]
    public void A_second_request_on_one_listener_replaces_its_callback_and_the_plug_ins_answers_reach_it_by_name()
    {
        var (plugin, scope) = RecordingPlugin.Use();
        using (scope)
        {
            // Used directly, one listener can serve several requests. It stores the caller's
            // delegate itself, so the second request overwrites the first callback, while both
            // Java calls carry the same listener.
            var listener = new AndroidSDKPayCallback();
            Action<string?, int> first = (_, _) => { };
            Action<string?, int> second = (_, _) => { };

            listener.CallNativeGetProductInfo("[1]", first);
            listener.CallNativeGetProductInfo("[2]", second);

            Assert.Same(second, listener._AndroidCallback);
            Assert.All(plugin.Calls, c => Assert.Same(listener, c.Arguments[1]));

            // Both interface methods are reachable from Java by name and, in this design, answer nothing onwards.
            var answered = 0;
            // The counter would rise if either interface method passed its answer on to the
            // callback; it has to stay at 0.
            listener._AndroidCallback = (_, _) => answered++;
            Assert.Null(listener.Invoke("OnReqProdsDetailBack", "[{}]", 0));
            Assert.Null(listener.Invoke("OnReqProdDetailBack", "{}", 0));
            Assert.Equal(0, answered);
        }
    }

    private static void Request(Sets set, string? json, Action<string?, int>? callBack) =>
        Invoke(TypeOf(set), new("GetGoodsDetailList", set, [typeof(string), typeof(Action<string?, int>)], [json, callBack], null, null, [], null));

    /// <summary>
    /// A delegate's Target is the object its method runs on, here the record that ties one request
    /// to its listener.
    /// </summary>
    private static object RecordOf(AndroidSDKPayCallback listener) => listener._AndroidCallback!.Target!;

    /// <summary>
    /// The field is looked up by name on the record's runtime type and must stay a public instance
    /// field for this to find it.
    /// </summary>
    private static object? ListenerIn(object record) =>
        record.GetType().GetField("androidNativeCallback", BindingFlags.Public | BindingFlags.Instance)!.GetValue(record);
}
