using OxbelInteractive.Mediation;
using OxbelInteractive.Shared;
using Tarn.Platform.AdNetwork;
using Tarn.Platform.Analytics;

namespace Kiln.Benchmarks;

/// <summary>
/// The mediation library as it idles during play, for the frame benchmark's "mediation" variant: "Halyard" with
/// the simulated ad network started (timer, no ad on screen) and the analytics SDK started with nothing to send.
/// </summary>
static class MediationFrameSetup
{
    public static void Start(HeadlessHost host)
    {
        ProductServer.UseOffline();
        SimulatedAdNetwork.FillOverride = AdFillMode.fill;
        var settings = HYSettings.Instance;
        settings.EventAnalyticsIDs_Google ??= new HYSettings.EventAnalyticsIDs("bench-game", "bench-secret");
        AppInfo.UseDataFolder(Path.Combine(Path.GetTempPath(), "tarn-bench-mediation-" + Environment.ProcessId));
        var core = Halyard.CreateIfMissing();
        core.InitializeMediation();
        for (int i = 0; i < 600 && !core.IsInitialized; i++) host.Step();
        if (!core.IsInitialized || !AnalyticsSdk.IsInitialized)
            Console.WriteLine("frame: the mediation library did not start (network " + core.IsInitialized + ", analytics " + AnalyticsSdk.IsInitialized + ")");
    }
}
