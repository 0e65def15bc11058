namespace Crayonbox.Engine.Basics;

/// <summary>Work that finishes some frames later; frame tasks yield on it until it is done.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}
