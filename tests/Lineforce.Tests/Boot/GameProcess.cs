/*
 * Starts the built game through dotnet as a child process and gathers its exit code and both
 * output streams. Run joins Start and Wait; a test that must act while the game is running calls
 * the two itself and hands the process to Wait, which disposes it. Tool runs other programs for
 * test setup, and IsRoot decides whether MountFactAttribute skips its test.
 */
using System.Diagnostics;

namespace Lineforce.Tests.Boot;

/// <summary>The real game as a child process, with what it printed.</summary>
static class GameProcess
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "Lineforce.dll");

    public static (int Code, string Out, string Err) Run(IEnumerable<string> args, IDictionary<string, string>? env = null,
        TimeSpan? timeout = null) => Wait(Start(args, env), timeout ?? TimeSpan.FromSeconds(120));

    public static Process Start(IEnumerable<string> args, IDictionary<string, string>? env = null)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add(Dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) start.Environment[k] = v;
        return Process.Start(start)!;
    }

    public static (int Code, string Out, string Err) Wait(Process p, TimeSpan timeout)
    {
        using (p)
        {
            // Both reads begin before the wait, because a child that fills a redirected pipe
            // nobody reads would block and never exit.
            var output = p.StandardOutput.ReadToEndAsync();
            var err = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(timeout))
            {
                // The whole tree is killed, since a surviving grandchild could hold the pipes open
                // and output.Result would then not return.
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
                return (-1, output.Result, $"timed out after {timeout.TotalSeconds:0} s\n{err.Result}");
            }
            p.WaitForExit();
            return (p.ExitCode, output.Result, err.Result);
        }
    }

    /// <summary>Runs a command to set a test up; false when it failed (no such tool, no right).</summary>
    public static bool Tool(string program, params string[] args)
    {
        // Process.Start throws Win32Exception when the program cannot be started, which counts as
        // false just like a nonzero exit code.
        try
        {
            var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in args) start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    public static bool IsRoot => OperatingSystem.IsLinux() && Environment.UserName == "root";
}

/// <summary>A test that mounts file systems of its own; skipped, saying why, where that needs rights the run lacks.</summary>
public sealed class MountFactAttribute : FactAttribute
{
    public MountFactAttribute()
    {
        if (!GameProcess.IsRoot) Skip = "needs root on Linux to mount a small tmpfs or a read-only bind mount (bench/hostile.sh covers the same in CI)";
    }
}
