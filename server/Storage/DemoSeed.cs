/*
 * Fills a database with a fixed set of demo rows, pictures and sounds, replacing what the seed
 * tables held before. ApplyAsync first has MakePictures draw and encode the artwork on worker
 * threads, then opens one ProductData.WriteAsync transaction that empties the seed tables, inserts
 * rows and files, and records Version last. The static arrays feed both halves: a creative becomes
 * a database row in ApplyAsync and a picture in MakePictures, and the two are joined by the image
 * name. List order matters, because array indexes become stored positions.
 */
using Tarn.Server.Artwork;

namespace Tarn.Server.Storage;

/// <summary>One promoted game of the demo data.</summary>
public sealed record DemoGame(int Id, string Name, string Look, string Brand, string Category, string BundleId, string[] PromoLines, int Shots, int Videos);

/// <summary>
/// The demo data a new database starts with: the game's own project (id and signature of the shipped settings),
/// three promoted games with their artwork, the simulated ad network's and in-game ad SDK's keys and creatives,
/// brands, and the analytics game key. Raising <see cref="Version"/> makes every server replace the demo rows
/// at its next start; the request log and analytics events stay.
/// </summary>
public static class DemoSeed
{
    /// <summary>
    /// Stored as seed_version in the transaction that writes the rows, so a seed that fails leaves
    /// the earlier number in place along with the earlier rows.
    /// </summary>
    public const int Version = 1;

    /// <summary>
    /// Ties the platform, placement, interval, banner and ad-id rows to the game's project. It must
    /// differ from the ids in Games, because projects.id is a primary key.
    /// </summary>
    public const int GameProjectId = 1042;
    /// <summary>
    /// AddProjectAsync stores only the SHA-256 digest of this text, so the value cannot be read
    /// back from the database.
    /// </summary>
    public const string GameSignature = "tarn-checkpoint-7f3a9c2e-41b8-4d6e-9a0f-3c5e8b1d2a74";
    public const string GameBundleId = "com.oxbelinteractive.tarncheckpoint";
    /// <summary>
    /// Has to be one of Brands, or the project would name a brand without a brand_links row; no
    /// foreign key checks this.
    /// </summary>
    public const string GameBrand = "Cobaltine";
    public const string GameCategory = "Simulation";

    /// <summary>
    /// Written in two places, as the GAGameKey ad-id rows and as the analytics_games row. Both use
    /// this constant, so the key handed to a client is one the secret lookup finds.
    /// </summary>
    public const string AnalyticsGameKey = "tarn-analytics-game-01";
    // Demo data: the analytics SDK's test secret. It lives in the database like every other row and is never logged.
    public const string AnalyticsSecretKey = "tarn-analytics-secret-01";

    /// <summary>Ad-network app keys the server rows of fetchServerAdIds carry, by platform.</summary>
    public static readonly (string Platform, string Key)[] ServerAppKeys =
    {
        ("Google", "hx-google-5f2a91"), ("Apple", "hx-apple-8c41d7"), ("Amazon", "hx-amazon-2b9e63"),
    };

    /// <summary>The app keys shipped in the mediation settings, used when no server rows arrive.</summary>
    public static readonly string[] ShippedAppKeys = { "hx-ship-google-01", "hx-ship-apple-01", "hx-ship-amazon-01", "hx-ship-udp-01" };

    /// <summary>
    /// Each name becomes one brand_links row with the name as primary key, so a duplicate here
    /// would make the whole seed fail.
    /// </summary>
    public static readonly string[] Brands = { "Alderane", "Birchwell", "Cobaltine", "Dovemarsh", "Elmstead", "Fernhollow" };
    /// <summary>
    /// ApplyAsync treats UDP differently from the other three: it is stored as not synced and gets
    /// no placements or intervals.
    /// </summary>
    public static readonly string[] Platforms = { "Google", "Apple", "Amazon", "UDP" };

    /// <summary>
    /// The index in this list is the promotion position. The last two numbers are Shots and Videos:
    /// Harbour Lights, with 3 shots, gets an icon and image1.png to image3.png from MakePictures,
    /// which does not use the video count.
    /// </summary>
    public static readonly DemoGame[] Games =
    {
        new(2001, "Harbour Lights", GameLooks.Harbour, "Birchwell", "Puzzle", "com.oxbelinteractive.harbourlights",
            new[] { "Guide every ship home before the fog rolls in.", "Relight the old lighthouse, one beam at a time." }, 3, 2),
        new(2002, "Ember Rally", GameLooks.Rally, "Cobaltine", "Racing", "com.oxbelinteractive.emberrally",
            new[] { "Drift through the dunes at sunset.", "Beat the clock across the desert.", "Your rally car is waiting." }, 2, 1),
        new(2003, "Orchard Keeper", GameLooks.Orchard, "Elmstead", "Simulation", "com.oxbelinteractive.orchardkeeper",
            new[] { "Grow the finest apples in the valley.", "Plant, prune and pick all season long." }, 2, 2),
    };

    /// <summary>The placements of the game's project on the server: deliberately unlike the shipped ones.</summary>
    public static readonly PlacementRow[] GamePlacements =
    {
        new("MainMenu", "CrossPromo", 1),
        new("LevelSelection", "Both", 1),
        new("PlayerSelection", "Network", 0),
        new("LoadingScreen", "CrossPromo", 1),
        new("PauseScreen", "Network", 1),
        new("LevelComplete", "Both", 1),
        new("LevelFailed", "Both", 1),
    };

    /// <summary>
    /// Reads as interval 120, impression threshold 3 and interval 180 after the threshold; the same
    /// values go to each synced platform.
    /// </summary>
    public static readonly IntervalConfig GameIntervals = new(120, 3, 180);

    /// <summary>House-ad file types (the cross-promotion ad kinds).</summary>
    public const int Icon = 1, Interstitial = 2, Video = 4, InterstitialVideo = 7;

    /// <summary>Writes the demo rows (everything but the videos, which are made afterwards when ffmpeg is there).</summary>
    public static async Task ApplyAsync(ProductData data)
    {
        // Drawing happens before the transaction opens, so the slow work holds no database lock,
        // and a failure here leaves the old rows untouched. Task.Run keeps it off the caller's
        // thread.
        var pictures = await Task.Run(MakePictures).ConfigureAwait(false);
        await data.WriteAsync(async w =>
        {
            // The inserts below are mostly plain INSERTs on tables with primary keys, so old demo
            // rows have to go first. The deletion is part of the same transaction and is undone if
            // a later insert fails.
            await w.ClearSeedTablesAsync();
            await w.AddProjectAsync(GameProjectId, "Tarn Checkpoint", GameSignature, GameBrand, GameCategory, GameBundleId);
            foreach (var p in Platforms)
            {
                bool synced = p != "UDP";
                await w.AddPlatformAsync(new PlatformRecord(GameProjectId, p, synced, TestAds: true, ShowAds: true, ShowCrossPromo: true,
                    EnableLog: true, CampaignType: 1, CampaignOverride: 3));
                // An unsynced platform keeps only its project_platforms row. With three synced
                // platforms and seven placements, the lines below write 21 placement rows and 3
                // interval rows.
                if (!synced) continue;
                // Positions start again at 0 for each platform, which works because the primary
                // key includes the platform.
                for (int i = 0; i < GamePlacements.Length; i++) await w.AddPlacementAsync(GameProjectId, p, i, GamePlacements[i]);
                await w.AddIntervalConfigAsync(GameProjectId, p, GameIntervals);
            }
            // The first argument is the row's position and primary key, so another config needs
            // the next free number.
            await w.AddAppAdConfigAsync(0, new AppAdConfig(GameBundleId, 90, 100, 4, 150, 160));
            await w.AddAppAdConfigAsync(1, new AppAdConfig("com.oxbelinteractive.harbourlights", 60, 75, 2, 120, 135));

            // Runs on across the platforms, because the key of ad_id_rows is project and position
            // without the platform. Five rows each give Google 0 to 4, Apple 5 to 9 and Amazon 10
            // to 14.
            int pos = 0;
            var banners = new[] { new BannerRow("Google", 4, 2, 25), new BannerRow("Apple", 3, 1, 30), new BannerRow("Amazon", 1, 2, 35) };
            for (int i = 0; i < banners.Length; i++) await w.AddBannerRowAsync(GameProjectId, i, banners[i]);
            foreach (var (platform, key) in ServerAppKeys)
            {
                string lower = platform.ToLowerInvariant();
                await w.AddAdIdRowAsync(GameProjectId, pos++, new AdIdRow(platform, "ISKey", key));
                await w.AddAdIdRowAsync(GameProjectId, pos++, new AdIdRow(platform, "AdmobAppId", $"ca-app-pub-1042000000000000~{lower}01"));
                await w.AddAdIdRowAsync(GameProjectId, pos++, new AdIdRow(platform, "FBAppId", $"fb-1042-{lower}"));
                await w.AddAdIdRowAsync(GameProjectId, pos++, new AdIdRow(platform, "GAGameKey", AnalyticsGameKey));
                await w.AddAdIdRowAsync(GameProjectId, pos++, new AdIdRow(platform, "GASecretKey", AnalyticsSecretKey));
            }

            foreach (var b in Brands)
                await w.AddBrandAsync(new BrandLinks(b, b + " Games",
                    $"{b} Games collects only what the game needs to run: your progress stays on your device, and ads may use an advertising identifier " +
                        $"when you agree to it.",
                    $"These terms cover the games published by {b} Games. Play fair, enjoy the games, and contact us with any question."));
            await w.AddBaseUrlAsync("OxbelAds", "");

            // g is stored as the promotion position, so reordering Games reorders the promotion.
            for (int g = 0; g < Games.Length; g++)
            {
                var game = Games[g];
                // The signature is built from bundle id and project id, so each game gets a
                // different digest.
                await w.AddProjectAsync(game.Id, game.Name, $"demo-{game.BundleId}-signature-{game.Id}", game.Brand, game.Category, game.BundleId,
                    promoted: true, promoPosition: g, look: game.Look);
                for (int i = 0; i < game.PromoLines.Length; i++) await w.AddPromoLineAsync(game.Id, i, game.PromoLines[i]);
                // Store links cover UDP too, since the synced flag plays no part here: three games
                // and four platforms give 12 rows.
                foreach (var p in Platforms) await w.AddStoreLinkAsync(game.Id, p, StoreName(p));
            }
            foreach (var f in pictures.AdFiles) await w.PutAdFileAsync(f.Project, f.File.Name, f.Position, f.AdType, f.File.ContentType, f.File.Data);

            // Both key lists go into one table keyed by app_key, so no key may appear in both. The
            // result is 3 + 4 = 7 apps, with delays of 1, 2 and 3 for banner, interstitial and
            // rewarded ads.
            foreach (var key in ServerAppKeys.Select(k => k.Key).Concat(ShippedAppKeys))
                await w.AddNetworkAppAsync(new NetworkApp(key, "fill", 1.0, 2.0, 3.0));
            // Only the Creative part of each tuple is stored; the sizes and colours were used up
            // when MakePictures drew the image.
            for (int i = 0; i < NetworkCreatives.Length; i++) await w.AddNetworkCreativeAsync(i, NetworkCreatives[i].Creative);
            for (int i = 0; i < InGameCreatives.Length; i++) await w.AddInGameCreativeAsync(i, InGameCreatives[i].Creative);
            for (int i = 0; i < InGameSounds.Length; i++) await w.AddInGameAudioAsync(i, InGameSounds[i]);
            foreach (var (area, file) in pictures.Media) await w.PutMediaFileAsync(area, file.Name, file.ContentType, file.Data);

            await w.AddAnalyticsGameAsync(AnalyticsGameKey, AnalyticsSecretKey);
            // The invariant culture keeps the stored number free of the machine's regional
            // settings.
            await w.SetMetaAsync("seed_version", Version.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }).ConfigureAwait(false);
    }

    /// <summary>
    /// Google has no case of its own: it takes the default arm, as does a platform name that is not
    /// listed.
    /// </summary>
    public static string StoreName(string platform) => platform switch
    {
        "Apple" => "App Store",
        "Amazon" => "Amazon Appstore",
        "UDP" => "Game Store",
        _ => "Google Play",
    };

    /// <summary>
    /// ImageName is also the name the drawn file is stored under in the adnetwork area, so row and
    /// picture stay linked. Ids must be unique, as they are the table's primary key.
    /// </summary>
    public static readonly (NetworkCreative Creative, int Width, int Height, uint Background, uint Accent)[] NetworkCreatives =
    {
        (new("hx-banner-1", "banner", "Kettle & Crumb", "Fresh bread, baked at dawn", "hx-banner-1.png"), 640, 100, 0x8A4B2A, 0xF2C14E),
        (new("hx-banner-2", "banner", "Northbound Rail", "Sleep in the city, wake by the sea", "hx-banner-2.png"), 640, 100, 0x1F4E79, 0x9AD0EC),
        (new("hx-inter-1", "interstitial", "Lumen Lamps", "Light that follows the sun", "hx-inter-1.png"), 1280, 720, 0x2E2A4F, 0xF6C85F),
        (new("hx-inter-2", "interstitial", "Tidewater Tea", "Brewed slow, sipped slower", "hx-inter-2.png"), 1280, 720, 0x245A4A, 0xB8E0C8),
        (new("hx-reward-1", "rewarded", "Paper Kite Books", "Stories for the long way home", "hx-reward-1.png"), 1280, 720, 0x5A2340, 0xF7A072),
    };

    /// <summary>
    /// Works as NetworkCreatives does, but the files go to the ingameads area, which the sounds
    /// share; file names must therefore differ between the two lists.
    /// </summary>
    public static readonly (InGameCreative Creative, int Width, int Height, string Look, string Title)[] InGameCreatives =
    {
        (new("ig-billboard-1", "billboard", "ig-billboard-1.png", "Ember Rally"), 1024, 512, GameLooks.Rally, "Ember Rally"),
        (new("ig-billboard-2", "billboard", "ig-billboard-2.png", "Harbour Lights"), 1024, 512, GameLooks.Harbour, "Harbour Lights"),
        (new("ig-poster-1", "poster", "ig-poster-1.png", "Orchard Keeper"), 512, 768, GameLooks.Orchard, "Orchard Keeper"),
    };

    /// <summary>
    /// The index also picks the seed of the jingle in MakePictures, so reordering this list changes
    /// which tune each entry gets.
    /// </summary>
    public static readonly InGameAudio[] InGameSounds =
    {
        new("ig-audio-1", "Harbour Lights jingle", "ig-audio-1.wav"),
        new("ig-audio-2", "Orchard Keeper jingle", "ig-audio-2.wav"),
    };

    sealed record SeedFile(int Project, int Position, int AdType, ArtworkFile File);

    sealed record Pictures(List<SeedFile> AdFiles, List<(string Area, ArtworkFile File)> Media);

    /// <summary>
    /// Builds a list of jobs, runs them in parallel and sorts the results by type. The current
    /// lists give 20 jobs: 3 icons, 7 screenshots, 5 network pictures, 3 in-game pictures and 2
    /// jingles.
    /// </summary>
    static Pictures MakePictures()
    {
        // Jobs return object because there are two kinds of result: a SeedFile for ad_files, and a
        // tuple of area and file for media_files.
        var jobs = new List<Func<object>>();
        foreach (var game in Games)
        {
            var g = game;
            jobs.Add(() => new SeedFile(g.Id, 0, Icon, new ArtworkFile("icon.png", "image/png", DemoArtwork.Icon(g.Look, g.Name))));
            for (int s = 0; s < g.Shots; s++)
            {
                // The jobs run after the loop has ended, and a for loop shares one s between its
                // passes. Without this copy each job would see the final value of s.
                int v = s;
                // Positions from 10 up place the screenshots after the icon at 0. For v = 0 this
                // gives position 10 and the name image1.png.
                jobs.Add(() => new SeedFile(g.Id, 10 + v, Interstitial,
                    new ArtworkFile($"image{v + 1}.png", "image/png", DemoArtwork.Screenshot(g.Look, g.Name, v))));
            }
        }
        foreach (var n in NetworkCreatives)
        {
            var x = n;
            jobs.Add(() => ("adnetwork", new ArtworkFile(x.Creative.ImageName, "image/png",
                DemoArtwork.NetworkCreative(x.Width, x.Height, x.Background, x.Accent, x.Creative.Advertiser, x.Creative.Headline))));
        }
        foreach (var i in InGameCreatives)
        {
            var x = i;
            jobs.Add(() => ("ingameads", new ArtworkFile(x.Creative.ImageName, "image/png", DemoArtwork.InGamePicture(x.Width, x.Height, x.Look, x.Title))));
        }
        for (int a = 0; a < InGameSounds.Length; a++)
        {
            var x = InGameSounds[a];
            int seed = a + 3;
            jobs.Add(() => ("ingameads", new ArtworkFile(x.FileName, "audio/wav", DemoArtwork.Jingle(seed))));
        }
        // Each job writes only its own slot, so the threads need no lock, and the results keep the
        // job order whichever finishes first.
        var results = new object[jobs.Count];
        // Uses half the processors, held between 1 and 4: one processor gives 0 and is raised to
        // 1, six give 3, sixteen give 8 and are cut to 4.
        Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Math.Min(4, Environment.ProcessorCount / 2)) },
            i => results[i] = jobs[i]());
        var pictures = new Pictures(new(), new());
        foreach (var r in results)
        {
            // The boxed tuple is matched by its exact type, so a job with a new kind of result
            // needs a branch of its own here.
            if (r is SeedFile f) pictures.AdFiles.Add(f);
            else if (r is ValueTuple<string, ArtworkFile> m) pictures.Media.Add(m);
        }
        return pictures;
    }
}
