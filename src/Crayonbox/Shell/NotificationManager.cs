using Crayonbox.Engine.Core;
using Crayonbox.Engine.Os;
using Crayonbox.Engine.Storage;
using static Crayonbox.Engine.Text.Words;

namespace Crayonbox.Shell;

/// <summary>
/// Keeps exactly one reminder pending: every start cancels what the app scheduled before and sets
/// a fresh one a day ahead with a random encouraging message, so a child who plays daily never sees
/// it and one who stays away gets a single nudge. The desktop's own scheduler does the work
/// (<see cref="Game.Notifications"/>); a desktop allows notifications, so asking is only a formality.
/// </summary>
public sealed class NotificationManager : Component
{
    public const string ChannelId = "coloring_channel";
    public const string ChannelName = "Coloring Game";
    public const string ChannelDescription = "Coloring game notifications";
    public const int ChannelImportance = 3;

    /// <summary>The one reminder's id: scheduling it again replaces it.</summary>
    public const int ReminderId = 1;

    /// <summary>The grown-ups' switch in Settings: 1 (the default) keeps the daily reminder, 0 turns it off.</summary>
    public const string RemindersKey = "Reminders";

    public static readonly TimeSpan ReminderDelay = TimeSpan.FromHours(24);

    /// <summary>The reminders' words in English; each is looked up in the catalog when the reminder is set.</summary>
    public static readonly IReadOnlyList<string> DefaultMessages =
    [
        N_("🎨 Welcome to Color by Number! Start your creative journey today!"),
        N_("✨ Tip: Follow the numbers to create beautiful artwork step by step!"),
        N_("🌈 Don't worry about mistakes - every color choice is part of your unique creation!"),
        N_("🎯 Complete one color at a time for the best coloring experience!"),
        N_("💡 Use the zoom feature to focus on detailed areas of your artwork!"),
        N_("🎪 Take your time and enjoy the relaxing process of coloring!"),
        N_("🌟 Each completed region brings your artwork closer to life!"),
        N_("🎨 Experiment with different color combinations to make it your own!"),
        N_("✨ Remember: There's no wrong way to color - it's all about having fun!"),
        N_("🎉 Great job! You're becoming a master colorist with each artwork!"),
    ];

    public List<string> notificationMessages = new();
    public string notificationIcon = "";

    /// <summary>Picks the message; tests give it a seed.</summary>
    public Random random = new();

    /// <summary>Where "now" comes from; tests move it.</summary>
    public TimeProvider time = TimeProvider.System;

    private INotificationScheduler Scheduler => Game.Notifications;

    protected override void Start()
    {
        CancelAllNotifications();
        var blanks = notificationMessages.RemoveAll(string.IsNullOrWhiteSpace);
        if (blanks > 0) Log.Warning($"NotificationManager: dropped {blanks} empty message(s) from the pool");
        if (notificationMessages.Count == 0) InitializeDefaultMessages();
        if (!RemindersOn(Game))
        {
            Log.Info("NotificationManager: reminders are turned off");
            return;
        }
        RequestAndroidNotificationPermission();
    }

    public static bool RemindersOn(Game game) => game.Prefs.GetInt(RemindersKey, 1) == 1;

    /// <summary>
    /// The Settings switch: off removes the pending reminder at once; on sets one a day ahead
    /// straight away instead of waiting for the next start.
    /// </summary>
    public static void SetReminders(Game game, bool on)
    {
        game.Prefs.SetInt(RemindersKey, on ? 1 : 0);
        game.Prefs.Save();
        Log.Info("Toggle Reminders :" + (on ? "True" : "False"));
        Cancel(game.Notifications);
        if (on && game.Notifications.HasPermission)
            Schedule(game.Notifications, DefaultMessages, "", new Random(), TimeProvider.System);
    }

    public void CancelAllNotifications() => Cancel(Scheduler);

    private static void Cancel(INotificationScheduler scheduler)
    {
        try
        {
            scheduler.CancelAll();
        }
        catch (Exception e)
        {
            Log.Warning("NotificationManager: could not cancel the reminders: " + e.Message);
        }
    }

    public void InitializeDefaultMessages()
    {
        notificationMessages.Clear();
        notificationMessages.AddRange(DefaultMessages);
    }

    /// <summary>Schedules when notifications are allowed, else asks once; a refusal schedules nothing until the next start.</summary>
    public void RequestAndroidNotificationPermission()
    {
        try
        {
            if (Scheduler.HasPermission)
            {
                ScheduleNotification();
                return;
            }
            Scheduler.RequestPermission(granted =>
            {
                if (granted && !IsDestroyed) ScheduleNotification();
            });
        }
        catch (Exception e)
        {
            Log.Warning("NotificationManager: could not ask to post notifications: " + e.Message);
        }
    }

    public void ScheduleNotification()
    {
        if (notificationMessages.Count == 0) InitializeDefaultMessages();
        Schedule(Scheduler, notificationMessages, notificationIcon, random, time);
    }

    private static void Schedule(INotificationScheduler scheduler, IReadOnlyList<string> pool, string icon, Random random, TimeProvider time)
    {
        // In the family's language of the day it is set; a message of the scene's own that the catalog lacks reads as written.
        var message = _(pool[random.Next(0, pool.Count)]);
        try
        {
            scheduler.RegisterChannel(new NotificationChannel(ChannelId, ChannelName, ChannelDescription, ChannelImportance));
            var fireTime = time.GetLocalNow() + ReminderDelay;
            scheduler.Schedule(new ScheduledNotification(ReminderId, AppPaths.ProductName, message, fireTime, ChannelId, icon));
        }
        catch (Exception e)
        {
            Log.Warning("NotificationManager: could not schedule the reminder: " + e.Message);
        }
    }
}
