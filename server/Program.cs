using Tarn.Server;

// The standalone product server:
//   dotnet run --project server -- --urls http://0.0.0.0:8080 --db FILE [--public-url URL] [--region eea|outside|unreachable]
// --db takes a SQLite file or a PostgreSQL connection string ("Host=...;Database=...;Username=...").
// Exit codes: 0 stopped normally, 1 bad options or a database that cannot be opened, 2 a damaged database file
// (left untouched), 3 the address is in use.

var options = new ProductServerOptions { Urls = "http://127.0.0.1:5080", HandleSignals = true };
for (int i = 0; i < args.Length; i++)
{
    string a = args[i];
    string? Next() => i + 1 < args.Length ? args[++i] : null;
    switch (a)
    {
        case "--urls": options.Urls = Next(); break;
        case "--db": options.Database = Next() ?? ""; break;
        case "--public-url":
            var url = Next();
            if (url == null || !Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != "http" && u.Scheme != "https"))
            {
                Console.Error.WriteLine("--public-url wants an http or https address, for example http://192.0.2.10:8080/");
                return 1;
            }
            options.PublicUrl = u.AbsoluteUri;
            break;
        case "--region":
            if (!ProductServerOptions.TryParseRegion(Next(), out var region))
            {
                Console.Error.WriteLine("--region wants eea, outside or unreachable.");
                return 1;
            }
            options.Region = region;
            break;
        case "--no-videos": options.MakeVideos = false; break;
        case "--help" or "-h":
            Console.WriteLine("usage: dotnet run --project server -- [--urls URLS] [--db FILE|CONNECTION] [--public-url URL] [--region " +
                "eea|outside|unreachable] [--no-videos]");
            Console.WriteLine("  --urls URLS        addresses to listen on, ';' between them (default http://127.0.0.1:5080)");
            Console.WriteLine("  --db FILE          SQLite database file (default product-server/products.db), or a PostgreSQL connection string");
            Console.WriteLine("  --public-url URL   the address links handed out start with (default: the address each request came to)");
            Console.WriteLine("  --region R         what the region endpoint answers: outside (default), eea, unreachable (drops the connection)");
            Console.WriteLine("  --no-videos        do not make the promoted games' videos with ffmpeg");
            return 0;
        default:
            Console.Error.WriteLine($"Unknown option '{a}' (see --help).");
            return 1;
    }
}
if (string.IsNullOrWhiteSpace(options.Urls))
{
    Console.Error.WriteLine("--urls wants an address, for example http://0.0.0.0:8080");
    return 1;
}

RunningProductServer server;
try
{
    server = await ProductServerHost.StartAsync(options);
}
catch (ProductServerStartException e)
{
    Console.Error.WriteLine(e.Message);
    return e.Failure switch { StartFailure.CorruptDatabase => 2, StartFailure.PortInUse => 3, _ => 1 };
}

var done = new TaskCompletionSource();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.TrySetResult(); };
// SIGTERM (and SIGINT) reach the web host's console lifetime, which begins stopping the application.
server.App.Lifetime.ApplicationStopping.Register(() => done.TrySetResult());
AppDomain.CurrentDomain.ProcessExit += (_, _) => done.TrySetResult();
Console.WriteLine("Press Ctrl+C to stop.");
await done.Task;
await server.StopAsync();
return 0;
