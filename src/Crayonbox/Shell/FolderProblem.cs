namespace Crayonbox.Shell;

/// <summary>A folder the app could not use, and why.</summary>
public sealed record FolderProblem(string Folder, string Reason);
