namespace Crayonbox.Engine.Basics;

/// <summary>How drawn pixels combine with what is already in the target.</summary>
public enum BlendKind { Alpha, None, Additive, Premultiplied }
