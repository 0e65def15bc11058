namespace Crayonbox.Engine.Backend;

/// <summary>A compiled GPU program as the backend knows it; the engine's Shader holds one.</summary>
internal sealed class ShaderProgram(Raylib_cs.Shader value)
{
    public Raylib_cs.Shader Value = value;
    public uint Id => Value.Id;
}
