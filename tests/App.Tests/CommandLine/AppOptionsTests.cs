/*
 * Feeds argument lists to AppOptions.Parse and checks the values it reads, the message of the
 * UsageException it throws on bad input, and that a request for help wins over other errors. No
 * process is started, so these cases pin the command line's rules without the cost of a boot.
 */
using App.CommandLine;
using BuiltIn.Launch;
using Engine.Platform;

namespace App.Tests.CommandLine;

public sealed class AppOptionsTests
{
    [Fact]
    public void The_automation_flags_are_read()
    {
        var options = AppOptions.Parse(["--headless", "--frames", "600", "--screenshot", "out/shot.png", "--screenshot-at", "30,120", "--mode", "1", "--network", "carrier", "--package-mb", "12", "--settings", "s.json", "--scene", "probe", "--click", "120:270,575.5", "--click", "300:467,344", "--timing"]);

        Assert.True(options.Headless);
        Assert.Equal(600, options.Frames);
        Assert.Equal("out/shot.png", options.Screenshot);
        Assert.Equal([30, 120], options.ScreenshotFrames);
        Assert.Equal(ResourceLoadMode.PackageOffline, options.Mode);
        Assert.Equal(NetworkReachability.ReachableViaCarrierDataNetwork, options.Network);
        Assert.Equal(12, options.PackageMegabytes);
        Assert.Equal("s.json", options.SettingsFile);
        Assert.Equal(StartScene.Probe, options.Scene);
        // The frame number goes between the file's name and its extension, so several frames can
        // share one --screenshot value.
        Assert.Equal("out/shot-30.png", options.ScreenshotPathFor(30));
        // A repeated --click adds to the list in the order given, and coordinates may have a
        // fraction.
        Assert.Equal([new ScriptedClick(120, 270, 575.5f), new ScriptedClick(300, 467, 344)], options.Clicks);
        Assert.True(options.Timing);
    }

    [Theory]
    [InlineData("--frames", "'--frames'")]
    [InlineData("--frames x", "--frames takes a whole number from 1")]
    [InlineData("--frames 0", "from 1")]
    [InlineData("--mode 6", "from 0 to 5")]
    [InlineData("--network wifi", "lan, carrier or none")]
    [InlineData("--scene menu", "loading or probe")]
    [InlineData("--headless", "--headless needs --frames")]
    [InlineData("--frames 5 --screenshot-at 2", "--screenshot-at needs --screenshot")]
    [InlineData("--fullscreen", "'--fullscreen'")]
    [InlineData("--headless false --frames 3", "'false'")]
    [InlineData("--click 270,575", "FRAME:X,Y")]
    [InlineData("--click 0:270,575", "from 1")]
    [InlineData("--click 5:270", "FRAME:X,Y")]
    [InlineData("--click 5:-1,3", "FRAME:X,Y")]
    public void A_bad_command_line_names_the_flag(string line, string expected)
    {
        // Splitting at spaces means a row cannot contain an argument that itself holds a space.
        // The expected text is only a fragment of the message: "--click 0:270,575" is well formed
        // and fails on the frame's lower bound, while "--click 5:-1,3" fails on the form.
        var e = Assert.Throws<UsageException>(() => AppOptions.Parse(line.Split(' ')));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--frames x --help")]
    public void Help_is_asked_for_whatever_else_the_line_holds(string line)
    {
        // "--frames x" alone throws, as the cases above show, so the last row proves that help is
        // honoured even after a bad value.
        Assert.True(AppOptions.Parse(line.Split(' ')).Help);
    }
}
