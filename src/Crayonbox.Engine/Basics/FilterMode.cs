/*
 * Declares two separate enums whose zero defaults are Point and Clamp.
 */
namespace Crayonbox.Engine.Basics;

public enum FilterMode { Point, Bilinear }

public enum WrapMode { Clamp, Repeat }
