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
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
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
        new Random(3).NextBytes(junk);
        File.WriteAllBytes(db, junk);
        var (code, output) = Run("--urls", "http://127.0.0.1:0", "--db", db, "--no-videos");
        Assert.Equal(2, code);
        Assert.Contains("damaged", output);
        Assert.Equal(junk, File.ReadAllBytes(db));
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
            var (code, output) = Run("--urls", $"http://127.0.0.1:{((IPEndPoint)taken.LocalEndpoint).Port}", "--db", Path.Combine(folder, "p.db"), "--no-videos");
            Assert.Equal(3, code);
            Assert.Contains("already in use", output);
        }
        finally { taken.Stop(); }
    }
}
