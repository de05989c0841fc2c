using Kiln;

namespace Tarn.Platform.AdNetwork;

/// <summary>Where the game finds the ad network SDK's agent: the simulated network unless a test puts its own in.</summary>
public static class AdNetworkSdk
{
    static IAdNetworkAgent? _agent;

    static AdNetworkSdk()
    {
        EngineReset.Register(() =>
        {
            (_agent as IDisposable)?.Dispose();
            _agent = null;
        });
    }

    public static IAdNetworkAgent Agent
    {
        get => _agent ??= new SimulatedAdNetwork();
        set => _agent = value;
    }
}
