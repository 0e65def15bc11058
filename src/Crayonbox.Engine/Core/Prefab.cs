namespace Crayonbox.Engine.Core;

/// <summary>
/// A recipe for an object the scene makes many of (a card, a trail, a burst): each
/// <see cref="Instantiate"/> builds a fresh copy under the given parent, as a saved template would be
/// copied.
/// </summary>
public sealed class Prefab(string name, Action<SceneObject> build)
{
    public string Name { get; } = name;

    public SceneObject Instantiate(Game game, SceneObject? parent)
    {
        var o = SceneObject.Create(game, Name, parent);
        build(o);
        return o;
    }
}
