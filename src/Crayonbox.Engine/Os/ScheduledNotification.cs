namespace Crayonbox.Engine.Os;

/// <summary>
/// One notification to show at <paramref name="FireTime"/>, once. An empty
/// <paramref name="SmallIcon"/> lets the system use its default icon.
/// </summary>
public sealed record ScheduledNotification(int Id, string Title, string Text, DateTimeOffset FireTime, string ChannelId, string SmallIcon = "");
