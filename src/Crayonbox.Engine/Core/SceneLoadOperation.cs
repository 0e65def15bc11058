using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Core;

/// <summary>
/// An asynchronous scene load. Progress runs to 0.9 and waits there while activation is held back;
/// once <see cref="AllowSceneActivation"/> is set the scene is built on a following frame and the
/// operation is done.
/// </summary>
public sealed class SceneLoadOperation : IAsyncOperation
{
    internal SceneLoadOperation(string sceneName, int buildIndex, bool allowActivation)
    {
        SceneName = sceneName;
        BuildIndex = buildIndex;
        AllowSceneActivation = allowActivation;
    }

    public string SceneName { get; }
    public int BuildIndex { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    public bool AllowSceneActivation { get; set; }
    internal int FramesLoading;
    public event Action<SceneLoadOperation>? Completed;
    internal void RaiseCompleted() => Completed?.Invoke(this);
}
