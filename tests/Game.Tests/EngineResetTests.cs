/*
 * Tests that EngineLoop.Reset clears what a run leaves in static state. One test lets the bot play
 * the same seeded shift twice with a reset between and compares the outcomes; the other changes
 * static settings and hooks by hand and checks them after a reset. Both reset first, so state left
 * by earlier tests does not count.
 */
using Kiln;
using OxbelInteractive.Tessel;
using Tarn.Gameplay.Bot;

namespace Tarn.Game.Tests;

/// <summary>An engine reset leaves nothing of one run in the next: the same shift plays out the same way twice.</summary>
public class EngineResetTests
{
    /// <summary>
    /// Record equality compares the members by value, so one assertion covers the journal, the
    /// counters and the save text.
    /// </summary>
    sealed record Outcome(string Journal, int Played, int Paid, int Items, int AimFailures, int Frames, string Save);

    /// <summary>
    /// Expects a freshly reset engine, and reads the bot and the frame count before the caller
    /// resets again.
    /// </summary>
    static Outcome PlayShift(string mode, int seed)
    {
        var folder = SharedTestSetup.FreshDataFolder();
        // The host is told not to reset, which leaves that step to the test.
        var host = new HeadlessHost(1.0 / 60.0, resetEngine: false);
        GameEntry.Start(new GameLaunchOptions { Autoplay = mode, Shifts = 1, Seed = seed });
        Assert.True(host.RunUntil(() => EngineLoop.QuitRequested, 600), "the bot should finish its shift and quit");
        var bot = SceneDirectory.FindComponent<InspectorBot>()!;
        var save = File.ReadAllText(Path.Combine(folder, Tessel_SaveSystem.FileName));
        return new Outcome(string.Join("\n", bot.Journal), bot.ShiftsPlayed, bot.ShiftsPaid, bot.ItemsTaken, bot.AimFailures,
            GameClock.FrameCount, save);
    }

    [Theory]
    [InlineData("perfect", 7)]
    [InlineData("careless", 11)]
    public void A_shift_played_after_a_reset_gives_the_same_result_and_the_same_save(string mode, int seed)
    {
        Log.ConsoleEnabled = false;
        EngineLoop.Reset();
        var first = PlayShift(mode, seed);
        EngineLoop.Reset();
        var second = PlayShift(mode, seed);
        EngineLoop.Reset();
        // The runs used folders of their own, so the shared one is put back.
        AppInfo.UseDataFolder(SharedTestSetup.DataRoot);

        // Without this, two runs that both played nothing would pass as equal.
        Assert.Equal(1, first.Played);
        Assert.Equal(first, second);
    }

    [Fact]
    public void What_a_run_sets_in_the_store_and_the_gameplay_scene_is_back_to_its_default_after_a_reset()
    {
        EngineLoop.Reset();
        // Read after a reset, so the later comparison needs no copy of the default text.
        var failure = Tarn.Platform.StoreSdk.FailureReason;
        Tarn.Content.GamePlay.RuntimeSupportContent.AdaptQuality = false;
        Tarn.Platform.StoreSdk.ForcedOutcome = Tarn.Platform.PurchaseOutcome.Failed;
        Tarn.Platform.StoreSdk.FailureReason = "declined";
        Tarn.Platform.StoreSdk.StepHook = _ => { };
        PurchaseLedger.StepHook = _ => { };

        EngineLoop.Reset();

        Assert.True(Tarn.Content.GamePlay.RuntimeSupportContent.AdaptQuality);
        Assert.Null(Tarn.Platform.StoreSdk.ForcedOutcome);
        Assert.Equal(failure, Tarn.Platform.StoreSdk.FailureReason);
        Assert.Null(Tarn.Platform.StoreSdk.StepHook);
        Assert.Null(PurchaseLedger.StepHook);
    }
}
