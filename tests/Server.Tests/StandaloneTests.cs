/*
 * Runs the product server as a separate dotnet process and checks what its caller can see: the
 * exit code, the console text and the files left behind. Run launches the program and waits for it
 * to end by itself, which suits the two failing starts. The SIGTERM test drives its own process
 * instead, because that server keeps running until it is signalled.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Tarn.Server.Tests;

/// <summary>The standalone program's exit codes for a damaged database and a taken port.</summary>
public sealed class StandaloneTests
{
    static (int Code, string Output) Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Tarn.ProductServer.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the child runs. A child that fills an unread pipe blocks on
        // its write, so waiting for the exit first could end in the timeout.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            // The -1 matches neither 2 nor 3, so a hung server fails the caller's exit code check.
            p.Kill(entireProcessTree: true);
            return (-1, "did not exit");
        }
        return (p.ExitCode, output.Result + errors.Result);
    }

    [Fact]
    public void A_damaged_database_exits_with_2_and_leaves_the_file_as_it_was()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tarn-standalone-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        var db = Path.Combine(folder, "products.db");
        var junk = new byte[4096];
        // The fixed seed gives the same bytes on each run.
        new Random(3).NextBytes(junk);
        File.WriteAllBytes(db, junk);
        var (code, output) = Run("--urls", "http://127.0.0.1:0", "--db", db, "--no-videos");
        Assert.Equal(2, code);
        Assert.Contains("damaged", output);
        Assert.Equal(junk, File.ReadAllBytes(db));
        // Nothing may appear beside products.db, such as a journal or a moved copy.
        Assert.Single(Directory.GetFiles(folder));
    }

    [Fact]
    public void A_taken_port_exits_with_3_and_says_so()
    {
        var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        try
        {
            var folder = Path.Combine(Path.GetTempPath(), "tarn-standalone-" + Guid.NewGuid().ToString("N")[..8]);
            var (code, output) = Run("--urls", $"http://127.0.0.1:{((IPEndPoint)taken.LocalEndpoint).Port}", "--db", Path.Combine(folder, "p.db"),
                "--no-videos");
            Assert.Equal(3, code);
            Assert.Contains("already in use", output);
        }
        finally { taken.Stop(); }
    }

    [Fact]
    public void SIGTERM_stops_the_standalone_server_cleanly()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tarn-standalone-" + Guid.NewGuid().ToString("N")[..8]);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Tarn.ProductServer.dll"), "--urls", "http://127.0.0.1:0", "--db", Path.Combine(folder,
            "p.db"), "--no-videos" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var lines = new List<string>();
        string? line;
        // The signal must wait until the server is up, which the "Press Ctrl+C" line shows. A
        // server that dies early closes the pipe, and the null ends the loop.
        while ((line = p.StandardOutput.ReadLine()) != null)
        {
            lines.Add(line);
            if (line.StartsWith("Press Ctrl+C", StringComparison.Ordinal)) break;
        }
        // Process.Kill would end the server without a chance to shut down, so the kill command
        // sends TERM.
        using (var kill = Process.Start("kill", new[] { "-TERM", p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture) })) kill.WaitForExit();
        bool exited = p.WaitForExit(TimeSpan.FromSeconds(20));
        if (!exited) p.Kill(entireProcessTree: true);
        Assert.True(exited, "the server did not stop on SIGTERM: " + string.Join(" | ", lines));
        Assert.Equal(0, p.ExitCode);
        Assert.Contains("Product server stopped.", p.StandardOutput.ReadToEnd());
    }
}
