namespace Crayonbox.Engine.Os;

/// <summary>A group of an app's notifications with its own name and importance (0 none … 3 default … 4 high).</summary>
public sealed record NotificationChannel(string Id, string Name, string Description, int Importance = NotificationChannel.DefaultImportance)
{
    public const int DefaultImportance = 3;
}
