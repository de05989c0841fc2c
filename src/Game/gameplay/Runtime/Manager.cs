using System.Diagnostics;
using Kiln;

namespace Tarn.Gameplay;

/// <summary>Hands one shared <see cref="Manager"/> to every <see cref="ManagerBase"/> of the scene when it is created.</summary>
public sealed class Manager : Component
{
    public static Manager? Instance { get; private set; }

    public ManagerBase[] Scripts = Array.Empty<ManagerBase>();
    /// <summary>A property descriptor (not used).</summary>
    public object? Property;
    public bool DebugInjectionTime;
    /// <summary>The player's object (not used).</summary>
    public SceneObject? Player;

    static Manager()
    {
        EngineReset.Register(() => Instance = null);
    }

    protected override void OnCreated() => MakeInstance();

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    public void MakeInstance()
    {
        if (Instance != null && Instance != this && !Instance.IsDestroyed) SceneObject.Destroy(Object);
        else Instance = this;
        Scripts = Array.Empty<ManagerBase>();
        var watch = new Stopwatch();
        if (DebugInjectionTime) watch.Start();
        Scripts = SceneDirectory.FindComponents<ManagerBase>(includeInactive: true).ToArray();
        foreach (var s in Scripts) s.GetManager = Instance;
        if (DebugInjectionTime)
        {
            watch.Stop();
            Log.Info(Scripts.Length + " References Injected in " + (long)watch.Elapsed.TotalMilliseconds + "ms");
        }
    }

    public void PrintMessage(string message, SceneObject? obj, Type? type) =>
        Log.Info(message + " ~ Called by Object -> " + (obj?.Name ?? "") + " ~ From Class -> " + (type?.Name ?? ""));
}

/// <summary>A component that is handed the scene's <see cref="Manager"/>.</summary>
public abstract class ManagerBase : Component
{
    Manager? _Manager;

    public Manager? GetManager
    {
        get => _Manager;
        set => _Manager = value;
    }
}

/// <summary>The two scene references of web builds; no behaviour.</summary>
public sealed class BuildManager : Component
{
    public SceneObject? WebGLCanvas;
    public SceneObject? WarningPanel;
}

/// <summary>Shows the house video ad while its object is active (the pause screen).</summary>
public sealed class NativeVideoEnabler : Component
{
    protected override void OnEnabled()
    {
        Log.Info("calling show crossPromo Video");
        OxbelInteractive.Tessel.AdsManager.ShowCrosspromoVideo();
    }

    protected override void OnDisabled() => OxbelInteractive.Tessel.AdsManager.HideCrosspromoVideo();
}
