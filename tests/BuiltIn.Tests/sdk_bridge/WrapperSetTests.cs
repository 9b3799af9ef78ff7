/*
 * Checks how the platform sets behave as IBridge instances and what BridgeMgr holds.
 */
using System.Reflection;

namespace BuiltIn.Tests.SdkBridge;

public sealed class WrapperSetTests
{
    [Theory]
    [InlineData(typeof(BridgeAndroid))]
    [InlineData(typeof(BridgeIOS))]
    public void GetClientUuid_through_an_IBridge_reference_fails_as_not_implemented_and_calls_nothing(Type set)
    {
        var (plugin, scope) = RecordingPlugin.Use();
        using (scope)
        {
            // The call has to go through the interface: BridgeAndroid and BridgeIOS also have a
            // static GetClientUuid, which does call Java.
            var bridge = (IBridge)Activator.CreateInstance(set)!;

            var error = Assert.Throws<NotImplementedException>(bridge.GetClientUuid);
            // Matching the default message shows that no text of its own was given to the
            // exception.
            Assert.Equal(new NotImplementedException().Message, error.Message);
            Assert.Throws<NotImplementedException>(bridge.GetClientUuid);
            Assert.Empty(plugin.Calls);
        }
    }

    [Fact]
    public void BridgeMgr_Ins_is_one_manager_holding_a_BridgeAndroid()
    {
        var first = BridgeMgr.Ins;

        Assert.Same(first, BridgeMgr.Ins);
        // The field is static and private, so it is read by name from the type and not from the
        // manager instance.
        var held = typeof(BridgeMgr).GetField("_platformBridge", BindingFlags.NonPublic | BindingFlags.Static)!.GetValue(null);
        Assert.IsType<BridgeAndroid>(held);
    }
}
