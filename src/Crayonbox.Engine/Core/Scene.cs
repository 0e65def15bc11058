/*
 * Holds the parentless objects of one scene in order. The root methods edit only this list, so
 * callers keep each object's own scene and parent in step.
 */
namespace Crayonbox.Engine.Core;

/// <summary>A loaded scene: its name, build index and root objects.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        BuildIndex = buildIndex;
    }

    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; } = true;
    public IReadOnlyList<SceneObject> Roots => _roots;

    internal void AddRoot(SceneObject o) => _roots.Add(o);
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    internal int IndexOfRoot(SceneObject o) => _roots.IndexOf(o);

    public SceneObject? Find(string nameOrPath)
    {
        var first = nameOrPath.Split('/')[0];
        foreach (var r in _roots)
        {
            if (r.Name == nameOrPath) return r;
            // For "A/B" a root named A is asked for "B"; a miss moves on, since roots may share a
            // name.
            if (nameOrPath.Contains('/') && r.Name == first)
            {
                var rest = nameOrPath[(first.Length + 1)..];
                var f = r.Find(rest);
                if (f != null) return f;
            }
        }
        // Runs only after the first pass fails, so a root wins over a deeper object of the same
        // name.
        foreach (var r in _roots)
        {
            var f = r.Find(nameOrPath);
            if (f != null) return f;
        }
        return null;
    }

    public override string ToString() => $"Scene '{Name}' ({BuildIndex})";
}
