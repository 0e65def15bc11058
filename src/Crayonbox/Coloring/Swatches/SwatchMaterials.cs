using Crayonbox.Engine.Core;
using Crayonbox.Engine.Graphics;
using Crayonbox.Engine.Storage;

namespace Crayonbox.Coloring.Swatches;

/// <summary>
/// Shaders of the palette's swatch faces and slider track, compiled once per scene and given back
/// when the scene object that owns them goes.
/// </summary>
public sealed class SwatchMaterials
{
    private readonly Dictionary<string, Shader?> _shaders = new();

    public SwatchMaterials(SceneObject owner) => owner.Destroyed += _ => Release();

    /// <summary>A new material of that shader, or null (logged once) when the shader does not load.</summary>
    public Material? Make(string shaderName)
    {
        if (!_shaders.TryGetValue(shaderName, out var shader))
        {
            shader = Shader.Load(AppPaths.AssetsFolder, shaderName, "its swatches show plain colors");
            _shaders[shaderName] = shader;
        }
        return shader == null ? null : new Material(shader, shaderName);
    }

    private void Release()
    {
        foreach (var s in _shaders.Values) s?.Release();
        _shaders.Clear();
    }
}
