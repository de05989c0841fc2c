using Kiln;

namespace OxbelInteractive.Tessel;

/// <summary>
/// The persistent initializer of the first scene: keeps itself across scene loads and copies the project
/// settings into the shared identity. Fetching the remote project configuration and starting the mediation
/// library are added with the product-server work.
/// </summary>
public sealed class Tessel_Initializer : Component
{
    protected override void OnFirstFrame()
    {
        Object.KeepAcrossLoads();
        TesselSettings.OverrideSharedData();
    }
}
