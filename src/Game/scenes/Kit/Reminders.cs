using Kiln;
using OxbelInteractive.Tessel;

namespace Tarn.Content.Kit;

/// <summary>The splash scene's persistent reminder scheduler and the messages it picks from.</summary>
public static class Reminders
{
    public static readonly string[] Messages =
    {
        "The morning queue is building up. Your booth is waiting, inspector!",
        "A new shift at the checkpoint starts now. Trust no trunk.",
        "Smugglers never take a day off. Neither should you!",
        "Three vehicles are idling at the barrier. Time to inspect!",
        "Your next salary is one shift away.",
    };

    /// <summary>Hours between reminders when the command line does not say.</summary>
    public const double DefaultHours = 24;

    public static Tessel_NotificationManager Build()
    {
        var o = new SceneObject("Tessel_NotificationManager");
        o.SetActive(false);
        var manager = o.AddComponent(new Tessel_NotificationManager
        {
            TimeValue = GameEntry.Options.ReminderHours ?? DefaultHours,
            Messages = (string[])Messages.Clone(),
        });
        o.SetActive(true);
        return manager;
    }
}
