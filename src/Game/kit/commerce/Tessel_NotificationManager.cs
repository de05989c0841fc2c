using System.Globalization;
using Kiln;
using OxbelInteractive.Shared;
using Tarn.Platform;
using Tarn.Platform.Notifications;

namespace OxbelInteractive.Tessel;

/// <summary>
/// Schedules the repeating reminder at every start of the game: it clears what was scheduled before, asks for
/// notification permission the first time, and schedules one notification "notification-default" that comes
/// <see cref="TimeValue"/> hours after this start and every <see cref="TimeValue"/> hours after that, with a
/// message picked at random under the product name.
/// </summary>
public sealed class Tessel_NotificationManager : Component
{
    public const string Identifier = "notification-default";

    public static Tessel_NotificationManager? Instance { get; private set; }

    /// <summary>Delay and repeat interval of the reminder, in hours.</summary>
    public double TimeValue = 24;
    public string[] Messages = Array.Empty<string>();

    static Tessel_NotificationManager() => EngineReset.Register(() => Instance = null);

    protected override void OnCreated()
    {
        if (Instance != null && !Instance.IsDestroyed && Instance != this)
        {
            SceneObject.Destroy(Object);
            return;
        }
        Instance = this;
        Object.KeepAcrossLoads();
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnFirstFrame()
    {
        if (Instance == this) InitNotificationManager();
    }

    public void InitNotificationManager()
    {
        NotificationService.CancelAllScheduledNotifications();
        NotificationService.GetSettings(settings =>
        {
            if (settings.PermissionStatus == NotificationPermission.NotDetermined) RequestNotificationPermission();
            CreateAndScheduleNotification(TimeValue * 3600);
        });
    }

    public void RequestNotificationPermission()
    {
        var options = NotificationOptions.Badge | NotificationOptions.Sound | NotificationOptions.Alert | NotificationOptions.InAppNotificationSettings;
        NotificationService.RequestPermission(options, showExplanation: true, (status, error) =>
        {
            SharedUtils.ShowMessage_Tessel("Request for access finished.");
            SharedUtils.ShowMessage_Tessel("Notification access status: " + status);
            if (status == NotificationPermission.Authorized) CreateAndScheduleNotification(TimeValue * 3600);
        });
    }

    public void CreateAndScheduleNotification(double interval)
    {
        if (Messages == null || Messages.Length == 0)
        {
            // Nothing to say: no reminder rather than an empty one.
            SharedUtils.ShowWarning_Tessel("No notification messages are set; no reminder is scheduled.");
            return;
        }
        int index = new Random().Next(0, Messages.Length);
        var notification = new LocalNotification(Identifier)
        {
            Title = NativeServices.ProductName,
            Body = Messages[index] ?? "",
            Trigger = new TimeIntervalTrigger(interval, repeats: true),
        };
        NotificationService.Schedule(notification, error =>
        {
            if (error != null) SharedUtils.ShowError_Tessel("Request to schedule notification failed with error. Error: " + error);
            else SharedUtils.ShowMessage_Tessel("Request to schedule notification finished successfully.");
        });
    }

    public void OnPermissionStatusChange(NotificationPermission newStatus)
    {
        if (newStatus == NotificationPermission.Authorized) CreateAndScheduleNotification(TimeValue * 3600);
    }

}
