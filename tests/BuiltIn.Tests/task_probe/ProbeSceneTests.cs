/*
 * Loads the app's own probe scene from the source tree and checks that the probe's two button
 * fields point at the Start and Stop buttons of that scene. One frame is stepped first so that the
 * components are running; then both buttons are clicked and the captured log shows whether the
 * wiring works.
 */
using Engine;
using Engine.Logging;
using Engine.Scenes;

namespace BuiltIn.Tests.TaskProbe;

public sealed class ProbeSceneTests
{
    [Fact]
    public void The_probe_scene_shipped_with_the_app_wires_the_probe_to_two_visible_buttons()
    {
        using var host = new GameHost(new GameHostOptions { PersistentDataPath = Path.GetTempPath(), LogToConsole = false });
        using var log = host.Log.Capture();

        SceneFile.Load(host, Path.Combine(RepositoryRoot(), "src", "App", "Scenes", "probe.scene.json"));
        host.Step(1.0 / 60);

        var probe = host.Scenes.FindRoot("TaskProbe")!.GetComponent<Test>()!;
        var start = host.Scenes.Find("Canvas/BtnStart")!;
        var stop = host.Scenes.Find("Canvas/BtnStop")!;
        Assert.Same(start.GetComponent<Button>(), probe.btn);
        Assert.Same(stop.GetComponent<Button>(), probe.btnStop);
        Assert.Equal("Start", start.Find("Text")!.GetComponent<Text>()!.Content);
        Assert.Equal("Stop", stop.Find("Text")!.GetComponent<Text>()!.Content);
        Assert.NotNull(start.GetComponent<Image>());
        Assert.NotNull(stop.GetComponent<Image>());

        stop.GetComponent<Button>()!.Click();
        start.GetComponent<Button>()!.Click();
        // The first line comes from the frame, the second from the Start click after Stop; t:0 in
        // both shows a fresh sequence, not a resumed one.
        Assert.Equal(["TaskProbe.TestTask2 t:0  deltaTime:0.016666668", "TaskProbe.TestTask2 t:0  deltaTime:0.016666668"], log.Messages(LogLevel.Info));
        Assert.DoesNotContain(log.Entries, e => e.Level is LogLevel.Exception or LogLevel.Error);
    }

    private static string RepositoryRoot()
    {
        // Climbs from the folder of the test binaries to the nearest one that holds the solution
        // file; Parent is null at the root of the drive, which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tidewell.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("The repository root was not found above " + AppContext.BaseDirectory);
    }
}
