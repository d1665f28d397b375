using System.Diagnostics;

namespace Angler.Desktop.Tests.Startup;

/// <summary>Runs this test assembly again as a process of its own in a role of <see cref="TestProgram"/>.</summary>
static class ChildProcess
{
    /// <summary>What the child wrote, once it has ended well.</summary>
    public static string Run(string role, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in (string[])["exec", typeof(ChildProcess).Assembly.Location, role, .. args]) info.ArgumentList.Add(a);
        using var child = Process.Start(info) ?? throw new InvalidOperationException("could not start the child process");
        var errors = child.StandardError.ReadToEndAsync();
        var output = child.StandardOutput.ReadToEnd();
        Assert.True(child.WaitForExit(60_000), "the child did not end");
        Assert.True(child.ExitCode == 0, $"exit {child.ExitCode}: {errors.Result}");
        return output;
    }
}
