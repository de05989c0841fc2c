using OxbelInteractive.Tessel;

namespace Tarn.Game.Tests;

/// <summary>Cash and day at the top of their range: a paid shift holds them there instead of wrapping round.</summary>
public class GameplayOverflowTests
{
    [Theory]
    // saved day and cash, then what the save holds after a paid shift
    [InlineData(int.MaxValue, int.MaxValue, int.MaxValue, int.MaxValue)]
    [InlineData(int.MaxValue - 1, int.MaxValue - 50, int.MaxValue, int.MaxValue)]
    [InlineData(3, 50, 4, 250)]
    public void A_paid_shift_at_the_top_of_the_range_holds_cash_and_day_there(int day, int cash, int dayAfter, int cashAfter)
    {
        using var w = new GameplayWorld(day: day, cash: cash);
        w.RunFor(3);
        var gc = w.Controller;
        gc.StartShift();
        gc.StartRoutine(gc.NextCar());
        Assert.True(w.RunUntil(() => !gc.ShiftRunning, 320));
        Assert.Equal((dayAfter, cashAfter), w.Saved());
        Assert.Equal((dayAfter, cashAfter), (SaveData.Instance!.Day, SaveData.Instance.Cash));
    }
}
