/*
 * Checks how ServeCommandLine.Read turns arguments into options, an exit code and text on two
 * writers. Read returns null both for a refusal, with code 2 and a message on the error writer,
 * and for help, with code 0 and the text on the output writer, so a caller has to look at the exit
 * code to tell them apart. The tests share a temporary folder, because a package flag must name
 * one that exists.
 */
namespace DevHost.Tests;

public sealed class ServeCommandLineTests : IDisposable
{
    private readonly string _package = Directory.CreateTempSubdirectory("devhost-line-").FullName;

    public void Dispose() => Directory.Delete(_package, recursive: true);

    [Fact]
    public void Every_flag_is_read()
    {
        var options = ServeCommandLine.Read(
            ["serve", "--package", _package, "--audit-package", _package, "--config", "c.json", "--port", "8443", "--ca-out", "ca.pem"],
            TextWriter.Null,
            TextWriter.Null,
            out var exitCode);

        Assert.Equal(0, exitCode);
        Assert.Equal(new ServeOptions(_package, _package, "c.json", 8443, "ca.pem"), options);
        // With no port flag the port is 0, which the refusal message describes as any free port.
        Assert.Equal(0, ServeCommandLine.Read(["serve", "--package", _package], TextWriter.Null, TextWriter.Null, out _)!.Port);
    }

    /// <summary>
    /// 65536 is one above the highest port and -1 one below the lowest. The fourth row ends the
    /// line right after the flag, so its value is missing, and the fifth uses a flag that is
    /// refused by name.
    /// </summary>
    [Theory]
    [InlineData("--port takes a whole number from 0 to 65535 (0: any free port), not 'abc'.", "--port", "abc")]
    [InlineData("--port takes a whole number from 0 to 65535 (0: any free port), not '65536'.", "--port", "65536")]
    [InlineData("--port takes a whole number from 0 to 65535 (0: any free port), not '-1'.", "--port", "-1")]
    [InlineData("'--port'", "--port")]
    [InlineData("'--host'", "--host", "h")]
    [InlineData("--audit-package must name an existing folder", "--audit-package", "/no/such/folder")]
    public void A_bad_value_is_refused_with_exit_code_2_naming_the_flag(string expected, params string[] flags)
    {
        var error = new StringWriter();

        // The flags follow a valid command and package, so the refusal can only come from them.
        var options = ServeCommandLine.Read(["serve", "--package", _package, .. flags], TextWriter.Null, error, out var exitCode);

        Assert.Null(options);
        Assert.Equal(2, exitCode);
        Assert.Contains(expected, error.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--package must name an existing folder", "serve", "--package", "/no/such/folder")]
    [InlineData("'--package' is required", "serve")]
    [InlineData("command", new string[0])]
    public void A_missing_package_or_command_is_refused(string expected, params string[] args)
    {
        var error = new StringWriter();

        Assert.Null(ServeCommandLine.Read(args, TextWriter.Null, error, out var exitCode));
        Assert.Equal(2, exitCode);
        Assert.Contains(expected, error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Help_lists_the_flags_and_answers_0()
    {
        var output = new StringWriter();

        Assert.Null(ServeCommandLine.Read(["serve", "--help"], output, TextWriter.Null, out var exitCode));
        Assert.Equal(0, exitCode);
        Assert.All(["--package", "--audit-package", "--config", "--port", "--ca-out"], flag => Assert.Contains(flag, output.ToString(), StringComparison.Ordinal));
    }
}
