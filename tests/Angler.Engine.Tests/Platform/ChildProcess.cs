using System.Diagnostics;

namespace Angler.Engine.Tests.Platform;

/// <summary>
/// Runs this test assembly again as a separate process with a role name, for tests that must
/// kill a process in the middle of its work. The entry point is <see cref="TestProgram"/>.
/// </summary>
static class ChildProcess
{
    public static Process Start(string role, params string[] args)
    {
        var assembly = typeof(ChildProcess).Assembly.Location;
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(assembly);
        info.ArgumentList.Add(role);
        foreach (var a in args) info.ArgumentList.Add(a);
        return Process.Start(info) ?? throw new InvalidOperationException("could not start the child process");
    }
}
