/*
 * Logs a failed type initialiser to a GameHost and steps it one frame, to check whether
 * FatalErrorWatch quits the host and keeps the error, depending on the name of the type that
 * failed.
 */
using App.Running;
using Engine;

namespace App.Tests.Running;

public sealed class FatalErrorWatchTests
{
    [Theory]
    [InlineData("AOT.Launch.LocalLanInstance", true)]
    [InlineData("BuiltIn.Utils.MGameStoreMgr", true)]
    [InlineData("HotLauncher.SomeGameType", false)]
    public void A_failed_static_initialiser_of_a_system_type_ends_the_run_at_the_next_frame_and_is_described(string typeName, bool fatal)
    {
        using var host = new GameHost(new GameHostOptions { PersistentDataPath = Path.GetTempPath(), LogToConsole = false });
        using var watch = new FatalErrorWatch(host);
        // The failure is logged as an inner exception and has a cause of its own, so the watch
        // must search the chain and Describe must reach the innermost message.
        var failure = new TypeInitializationException(typeName, new IOException("the store failed"));

        // Written from another thread, as a failure inside a package callback would be.
        var writer = new Thread(() => host.Log.Exception(new InvalidOperationException("outer", failure)));
        writer.Start();
        writer.Join();
        // Join has returned, so the entry is in the log before this frame runs.
        host.Step(0.02);

        Assert.Equal(fatal, host.Platform.IsQuitting);
        Assert.Equal(fatal, watch.Error is not null);
        if (fatal)
        {
            Assert.Contains(typeName, watch.Describe(), StringComparison.Ordinal);
            Assert.Contains("the store failed", watch.Describe(), StringComparison.Ordinal);
        }
    }
}
