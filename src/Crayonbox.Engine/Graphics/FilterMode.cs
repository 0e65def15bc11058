/*
 * Defines two option sets whose zero defaults are Point and Clamp.
 */
namespace Crayonbox.Engine.Graphics;

public enum FilterMode { Point, Bilinear }

public enum WrapMode { Clamp, Repeat }
