namespace Tarn.Server;

/// <summary>What the region endpoint tells the consent flow.</summary>
public enum RegionAnswer
{
    /// <summary>Outside the European Economic Area (the default).</summary>
    Outside,
    /// <summary>Inside the European Economic Area.</summary>
    Eea,
    /// <summary>The region endpoint drops every connection, as an unreachable service would.</summary>
    Unreachable,
}

/// <summary>How a product server starts.</summary>
public sealed class ProductServerOptions
{
    /// <summary>
    /// Addresses to listen on, separated by ';' (e.g. "http://0.0.0.0:8080"). Null listens on 127.0.0.1 at a free port.
    /// </summary>
    public string? Urls { get; set; }

    /// <summary>The SQLite database file, or a PostgreSQL connection string ("Host=...;Database=...").</summary>
    public string Database { get; set; } = Path.Combine("product-server", "products.db");

    /// <summary>The address every link handed out starts with; null uses the embedded loopback address or the request's own.</summary>
    public string? PublicUrl { get; set; }

    public RegionAnswer Region { get; set; } = RegionAnswer.Outside;

    /// <summary>
    /// Running inside the game: a damaged database file is moved aside (and kept) and a fresh one is started,
    /// and links point at the loopback address the server listens on. Standalone, a damaged file stops the start.
    /// </summary>
    public bool Embedded { get; set; }

    /// <summary>Write the demo data into a new database (or one with an older demo version).</summary>
    public bool Seed { get; set; } = true;

    /// <summary>Make the promoted games' videos with the system's ffmpeg after the start (in the background).</summary>
    public bool MakeVideos { get; set; } = true;

    /// <summary>Makes the videos instead of ffmpeg (tests); null uses ffmpeg.</summary>
    public Artwork.DemoVideos.Encoder? VideoEncoder { get; set; }

    /// <summary>Where the server's own log lines go (start, stop, faults); null writes them to the console.</summary>
    public Action<string>? Log { get; set; }

    /// <summary>Seconds a SQLite statement waits for a lock another process holds before the request answers 500.</summary>
    public int BusyTimeoutSeconds { get; set; } = 3;

    /// <summary>
    /// Stop on Ctrl+C and SIGTERM (the standalone program). Off, the server leaves the process's signals to its
    /// host: inside the game a Ctrl+C is the game's to handle.
    /// </summary>
    public bool HandleSignals { get; set; }

    /// <summary>Keep ASP.NET Core's own console logging (the standalone program does).</summary>
    public bool FrameworkLogging { get; set; }

    /// <summary>Reads "outside", "eea" or "unreachable".</summary>
    public static bool TryParseRegion(string? text, out RegionAnswer region)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "outside": region = RegionAnswer.Outside; return true;
            case "eea": region = RegionAnswer.Eea; return true;
            case "unreachable": region = RegionAnswer.Unreachable; return true;
            default: region = RegionAnswer.Outside; return false;
        }
    }
}

/// <summary>Why a product server could not start.</summary>
public enum StartFailure
{
    /// <summary>The database file is not a database or is damaged (left untouched).</summary>
    CorruptDatabase,
    /// <summary>The address to listen on is taken.</summary>
    PortInUse,
    /// <summary>The database could not be opened or prepared.</summary>
    Database,
    /// <summary>An option is wrong.</summary>
    Options,
}

public sealed class ProductServerStartException : Exception
{
    public ProductServerStartException(StartFailure failure, string message, Exception? inner = null) : base(message, inner) => Failure = failure;

    public StartFailure Failure { get; }
}
