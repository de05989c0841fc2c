using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>Runs the built host executable as a child process (no shell) and collects what it printed.</summary>
static class HostProcess
{
    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static string HostDll => Path.Combine(AppContext.BaseDirectory, "TarnCheckpoint.dll");

    public sealed record Result(int ExitCode, string Output, string Errors, bool TimedOut);

    public static Result Run(TimeSpan timeout, params string[] args) => Run(timeout, null, args);

    /// <summary>A host started in the background; <see cref="Finish"/> waits for it and collects what it printed.</summary>
    public sealed class Running(Process process, Task<string> stdout, Task<string> stderr)
    {
        public Process Process { get; } = process;

        public Result Finish(TimeSpan timeout)
        {
            bool done = Process.WaitForExit(timeout);
            if (!done)
            {
                try { Process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
                Process.WaitForExit();
            }
            var r = new Result(done ? Process.ExitCode : -1, stdout.Result, stderr.Result, !done);
            Process.Dispose();
            return r;
        }
    }

    public static Running Start(params string[] args) => Start(null, args);

    /// <summary>Runs the host with extra environment variables.</summary>
    public static Result Run(TimeSpan timeout, IReadOnlyDictionary<string, string>? environment, params string[] args) =>
        Start(environment, args).Finish(timeout);

    /// <summary>A host started in the background with extra environment variables.</summary>
    public static Running Start(IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var p = Process.Start(Info(environment, args))!;
        return new Running(p, p.StandardOutput.ReadToEndAsync(), p.StandardError.ReadToEndAsync());
    }

    static ProcessStartInfo Info(IReadOnlyDictionary<string, string>? environment, string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(HostDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        if (environment != null) foreach (var (k, v) in environment) psi.Environment[k] = v;
        return psi;
    }

    public static string TempFolder(string name)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarn-desktop-tests", name + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>A file the host may still be writing, read whole without disturbing it ("" while it cannot be opened).</summary>
    public static string ReadShared(string path)
    {
        try
        {
            using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(s, System.Text.Encoding.UTF8).ReadToEnd();
        }
        catch (IOException) { return ""; }
    }

    /// <summary>Runs xdotool with these arguments against the display and returns what it printed.</summary>
    public static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output.Trim();
    }
}
