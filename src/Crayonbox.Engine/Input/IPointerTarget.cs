namespace Crayonbox.Engine.Input;

/// <summary>
/// Something on screen a finger or the mouse can go down on, inside whatever holds it. The input
/// state asks the layer above which one is under a new press and keeps it with the finger.
/// </summary>
public interface IPointerTarget
{
    IPointerTarget? ParentTarget { get; }
}
