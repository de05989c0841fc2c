using System.Runtime.CompilerServices;
using Kiln;
using Tarn;

namespace Desktop.Tests;

/// <summary>
/// Points the whole test run (and any game process it starts, through the environment) at a data folder of
/// its own, so no test ever reads or writes a player's save, settings or caches; keeps browsers from opening.
/// </summary>
static class CoreTestSetup
{
    public static string DataRoot { get; private set; } = "";

    [ModuleInitializer]
    internal static void Init()
    {
        AppInfo.Identify(GameEntry.Identity);
        DataRoot = Path.Combine(Path.GetTempPath(), "tarn-desktop-tests-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(DataRoot);
        Environment.SetEnvironmentVariable(AppInfo.DataFolderVariable, DataRoot);
        AppInfo.UseDataFolder(DataRoot);
        Browser.TestHook = _ => { };
    }
}
