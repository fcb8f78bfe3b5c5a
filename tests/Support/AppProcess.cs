/*
 * Builds start information for a dotnet child process and runs it to its end under a time limit.
 * StartInfo and StartInfoFor prepare the command with both outputs redirected, and the Run
 * overloads meet in the one that starts, waits and collects. A caller that needs other settings
 * can change the start information before passing it to Run.
 */
using System.Diagnostics;

namespace Isleforge.Tests.Support;

/// <summary>Starts the game executable (copied beside the tests) as a child process.</summary>
public static class AppProcess
{
    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "isleforge.dll");

    /// <summary>The developer samples (the engine's test scene, the widget gallery).</summary>
    public static string SamplesDll => Path.Combine(AppContext.BaseDirectory, "isleforge-samples.dll");

    public static ProcessStartInfo StartInfo(params string[] args) => StartInfoFor(AppDll, args);

    public static ProcessStartInfo StartInfoFor(string dll, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>Runs the app to completion; returns exit code and both outputs.</summary>
    public static (int code, string stdout, string stderr) Run(TimeSpan timeout, params string[] args) => Run(StartInfo(args), timeout);

    public static (int code, string stdout, string stderr) Run(ProcessStartInfo psi, TimeSpan timeout)
    {
        // The first argument is the dll path, which the timeout message leaves out.
        var args = psi.ArgumentList.Skip(1).ToArray();
        using var p = Process.Start(psi)!;
        // Both reads start before the wait: a child that fills an undrained pipe blocks on its
        // next write and would never exit.
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"isleforge {string.Join(' ', args)} did not finish in {timeout}.");
        }
        return (p.ExitCode, outTask.Result, errTask.Result);
    }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
}
