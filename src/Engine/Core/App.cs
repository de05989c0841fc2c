using System.Reflection;

namespace Kiln;

/// <summary>
/// Who a program is: the company and product names (the default data folder and the log file are named after
/// them) and the environment variable that moves its data folder. The host hands it to <see cref="AppInfo.Identify"/>.
/// </summary>
public sealed record AppIdentity(string CompanyName, string ProductName, string DataFolderVariable);

/// <summary>
/// Who the running program is (the <see cref="AppIdentity"/> the host hands in, the version) and where it keeps
/// its files. The persistent data folder is, in order of precedence: the folder given with <c>--data-dir DIR</c>
/// (the host passes it to <see cref="UseDataFolder"/>), the identity's environment variable, or
/// <c>$XDG_DATA_HOME</c> (else <c>~/.local/share</c>) followed by the company and product names.
/// Tests and tools always point it at a folder of their own.
/// </summary>
public static class AppInfo
{
    static AppIdentity _identity = new("Kiln", "KilnProgram", "KILN_DATA_DIR");
    static string? _dataOverride;
    static string? _resolved;
    static string? _version;

    /// <summary>Takes the program's identity; the host calls it first, before anything asks for a folder.</summary>
    public static void Identify(AppIdentity identity)
    {
        ArgumentNullException.ThrowIfNull(identity);
        if (string.IsNullOrWhiteSpace(identity.CompanyName) || string.IsNullOrWhiteSpace(identity.ProductName)
            || string.IsNullOrWhiteSpace(identity.DataFolderVariable))
        {
            Log.Error($"An incomplete program identity ({identity}) was refused; keeping {_identity}.");
            return;
        }
        _identity = identity;
        _resolved = null;
    }

    public static AppIdentity Identity => _identity;
    public static string CompanyName => _identity.CompanyName;
    public static string ProductName => _identity.ProductName;

    /// <summary>Environment variable that moves the persistent data folder.</summary>
    public static string DataFolderVariable => _identity.DataFolderVariable;

    /// <summary>Version text of the application (the entry assembly's informational version, without build metadata).</summary>
    public static string Version
    {
        get => _version ??= ReadVersion();
        set => _version = string.IsNullOrWhiteSpace(value) ? null : value.Trim();
    }

    /// <summary>The folder the program runs from (its own files, resources next to the executable).</summary>
    public static string InstallFolder => Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory);

    /// <summary>The folder for files that outlive the run (save file, settings store, caches, log). Created on first use.</summary>
    public static string PersistentDataPath
    {
        get
        {
            if (_resolved != null) return _resolved;
            var chosen = ChosenDataFolder(out bool isDefault);
            if (!DataFolder.TryPrepare(chosen, isDefault, out var problem)) Log.Error(problem);
            _resolved = chosen;
            return _resolved;
        }
    }

    /// <summary>
    /// Creates the data folder (private to the user) and checks that it can be used; the host calls this before
    /// anything else, and stops with <paramref name="problem"/> when it fails. There is no fallback folder.
    /// </summary>
    public static bool TryPrepareDataFolder(out string folder, out string problem)
    {
        folder = ChosenDataFolder(out bool isDefault);
        _resolved = null;
        if (folder.Length == 0)
        {
            problem = "There is no home folder to keep the save file in; choose a data folder with --data-dir.";
            return false;
        }
        if (!DataFolder.TryPrepare(folder, isDefault, out problem)) return false;
        _resolved = folder;
        return true;
    }

    static string ChosenDataFolder(out bool isDefault)
    {
        var explicitFolder = _dataOverride ?? FromEnvironment();
        isDefault = explicitFolder == null;
        return explicitFolder ?? DefaultFolder();
    }

    /// <summary>True when the data folder was chosen explicitly (command line, code or environment).</summary>
    public static bool DataFolderOverridden => _dataOverride != null || FromEnvironment() != null;

    /// <summary>Makes <paramref name="folder"/> the persistent data folder (tests, tools, <c>--data-dir</c>).</summary>
    public static void UseDataFolder(string folder)
    {
        if (string.IsNullOrWhiteSpace(folder))
        {
            Log.Warning("An empty data folder was given; keeping the current one.");
            return;
        }
        _dataOverride = Path.GetFullPath(folder);
        _resolved = null;
        DataFolderChanged?.Invoke();
    }

    /// <summary>Forgets an explicit data folder; the environment or the default decides again.</summary>
    public static void ClearDataFolderOverride()
    {
        _dataOverride = null;
        _resolved = null;
        DataFolderChanged?.Invoke();
    }

    /// <summary>Raised when the persistent data folder moves (stores that cache files reload).</summary>
    public static event Action? DataFolderChanged;

    static string? FromEnvironment()
    {
        var env = Environment.GetEnvironmentVariable(DataFolderVariable);
        return string.IsNullOrWhiteSpace(env) ? null : Path.GetFullPath(env);
    }

    static string DefaultFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string baseFolder;
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) baseFolder = xdg;
        else
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            // Never a shared folder in place of a missing home: the caller reports the empty path.
            if (string.IsNullOrEmpty(home)) return "";
            baseFolder = Path.Combine(home, ".local", "share");
        }
        return Path.Combine(baseFolder, CompanyName, ProductName);
    }

    static string ReadVersion()
    {
        var asm = Assembly.GetEntryAssembly();
        var info = asm?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrWhiteSpace(info))
        {
            int plus = info.IndexOf('+');
            return plus > 0 ? info[..plus] : info;
        }
        var v = asm?.GetName().Version;
        return v != null ? $"{v.Major}.{v.Minor}.{Math.Max(0, v.Build)}" : "1.0.0";
    }
}
