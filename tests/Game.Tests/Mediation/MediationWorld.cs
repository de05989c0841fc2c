using System.Diagnostics;
using Kiln;
using OxbelInteractive.Mediation;
using OxbelInteractive.Shared;
using Tarn.Platform.AdNetwork;
using Tarn.TestSupport;

namespace Tarn.Game.Tests.Mediation;

/// <summary>
/// A fresh engine on the virtual clock, an empty data folder, logs on, and the product server pointed at a
/// loopback listener of the test's own (or at a closed port).
/// </summary>
internal sealed class MediationWorld : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly MemoryLogSink Log = new();
    public readonly string DataFolder;
    public readonly LoopbackHttpServer? Server;
    /// <summary>A port nothing answers on, kept for as long as the world lives.</summary>
    public readonly ClosedPort Closed = LoopbackHttpServer.ReserveClosedPort();
    readonly string _baseBefore;

    public MediationWorld(Func<LoopbackRequest, LoopbackReply>? server = null, HYSettings? settings = null, double frame = 1.0 / 30.0)
    {
        Kiln.Log.ConsoleEnabled = false;
        Host = new HeadlessHost(frame);
        DataFolder = SharedTestSetup.FreshDataFolder();
        SettingsStore.Unload();
        SharedUtils.EnableLogs = true;
        SimulatedAdNetwork.FillOverride = null;
        Kiln.Log.AddSink(Log);
        _baseBefore = ProductServer.BaseUrl;
        if (server != null)
        {
            Server = new LoopbackHttpServer(server);
            ProductServer.BaseUrl = Server.BaseUrl;
        }
        else
        {
            ProductServer.BaseUrl = Closed.BaseUrl;
        }
        HYSettings.SetInstance(settings ?? new HYSettings { MEDKEY_Google = "hx-ship-google-01", TimerValue = 20f });
    }

    /// <summary>Steps frames of virtual time; replies from the loopback listener arrive in real time, so it sleeps a little between frames.</summary>
    public bool RunUntil(Func<bool> condition, double maxRealSeconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > maxRealSeconds) return false;
            Host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Steps <paramref name="seconds"/> of virtual time.</summary>
    public void Run(double seconds) => Host.RunFor(seconds);

    public bool Logged(string fragment) => Log.Contains(fragment);

    public int CountLogged(string fragment) => Log.Lines.Count(l => l.Message.Contains(fragment, StringComparison.Ordinal));

    public void Dispose()
    {
        Kiln.Log.RemoveSink(Log);
        EngineLoop.Reset();
        Server?.Dispose();
        Closed.Dispose();
        ProductServer.BaseUrl = _baseBefore;
        HYSettings.SetInstance(null);
        SettingsStore.Unload();
    }
}
