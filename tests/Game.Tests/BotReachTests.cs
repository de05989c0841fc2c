using Kiln;
using Tarn.Gameplay.Bot;

namespace Tarn.Game.Tests;

/// <summary>The inspector bot playing whole shifts in the gameplay scene through the look-and-press path.</summary>
public class BotReachTests
{
    // Every vehicle carries contraband, so each shift has items in closed trunks and under closed hoods, seen
    // only through the opened part, and travellers picked through the door windows.
    [Theory]
    [InlineData(3)]
    [InlineData(11)]
    [InlineData(19)]
    public void A_perfect_shift_reaches_every_part_and_item_and_is_paid_without_penalties(int seed)
    {
        using var w = new GameplayWorld(seed: seed, contraband: true);
        InputDevices.Scripted = true;
        var bot = InspectorBot.Launch(BotMode.Perfect, shifts: 1, seed);
        Assert.True(w.RunUntil(() => EngineLoop.QuitRequested, 900), "the bot should finish its shift and quit");

        Assert.DoesNotContain(bot.Journal, l => l.StartsWith("could not aim", StringComparison.Ordinal));
        Assert.Equal(0, bot.AimFailures);
        Assert.Equal(0, w.Controller.PenaltyCount);
        // Every vehicle that reached the checkpoint gave up its contraband; only the one called as the clock ran out
        // may not have arrived.
        int searched = bot.Journal.Count(l => l.StartsWith("vehicle at the checkpoint", StringComparison.Ordinal));
        Assert.True(bot.ItemsTaken >= searched && searched >= w.Controller.CheckedPeople - 1,
            $"took {bot.ItemsTaken} items from {searched} vehicles searched of {w.Controller.CheckedPeople} called");
        Assert.Equal((1, 1), (bot.ShiftsPlayed, bot.ShiftsPaid));
        Assert.Equal((2, 200), w.Saved());
    }

    [Fact]
    public void A_careless_shift_with_contraband_ends_at_the_penalty_limit_unpaid()
    {
        using var w = new GameplayWorld(seed: 5, contraband: true);
        InputDevices.Scripted = true;
        var bot = InspectorBot.Launch(BotMode.Careless, shifts: 1, 5);
        Assert.True(w.RunUntil(() => EngineLoop.QuitRequested, 900), "the bot should end its shift and quit");

        Assert.Equal(w.Controller.PenaltyLimit, w.Controller.PenaltyCount);
        Assert.Equal((1, 0), (bot.ShiftsPlayed, bot.ShiftsPaid));
        Assert.Equal((1, 0), w.Saved());
    }
}
