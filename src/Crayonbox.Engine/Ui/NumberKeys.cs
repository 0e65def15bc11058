using Crayonbox.Engine.Core;

namespace Crayonbox.Engine.Ui;

/// <summary>
/// The number keys press the controls inside this object by their place on screen: 1 the first in
/// reading order, 9 the ninth, 0 the tenth (a palette's colors).
/// </summary>
public sealed class NumberKeys : Component
{
}
