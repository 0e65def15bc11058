using Crayonbox.Engine.Backend;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Graphics;

/// <summary>
/// A GLSL 330 program. Fragment shaders sample their source through "_MainTex"; the vertex stage, when
/// a shader brings none, passes position, uv ("fragTexCoord") and vertex color ("fragColor").
/// </summary>
public sealed class Shader
{
    public const string DefaultVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    internal ShaderProgram? Handle;
    private readonly Dictionary<string, int> _locations = new();

    private Shader(string name, ShaderProgram handle)
    {
        Name = name;
        Handle = handle;
    }

    public string Name { get; }
    public bool IsReleased => Handle == null;

    public static Shader Compile(string name, string fragment, string? vertex = null)
    {
        var h = Gl.LoadShader(vertex ?? DefaultVertex, fragment);
        GpuObjects.ShaderCreated();
        return new Shader(name, h);
    }

    /// <summary>
    /// Loads "Shaders/&lt;name&gt;.frag" (and ".vert" when present) from the assets folder. A shader that
    /// is missing or does not compile gives null and one error line, which ends with
    /// <paramref name="instead"/> (what the caller does without it), so each failure is told once.
    /// </summary>
    public static Shader? Load(string assetsFolder, string name, string? instead = null)
    {
        var dir = System.IO.Path.Combine(assetsFolder, "Shaders");
        var frag = System.IO.Path.Combine(dir, name.Replace('/', '_') + ".frag");
        var vert = System.IO.Path.Combine(dir, name.Replace('/', '_') + ".vert");
        var tail = string.IsNullOrEmpty(instead) ? "" : "; " + instead;
        if (!File.Exists(frag))
        {
            Log.Error($"Shader '{name}' not found at {frag}{tail}");
            return null;
        }
        try
        {
            return Compile(name, File.ReadAllText(frag), File.Exists(vert) ? File.ReadAllText(vert) : null);
        }
        catch (Exception ex)
        {
            Log.Error($"Shader '{name}' failed to compile: {ex.Message}{tail}");
            return null;
        }
    }

    internal int Location(string uniform)
    {
        if (!_locations.TryGetValue(uniform, out var loc))
        {
            loc = Handle == null ? -1 : Gl.UniformLocation(Handle, uniform);
            _locations[uniform] = loc;
        }
        return loc;
    }

    public bool HasProperty(string uniform) => Location(uniform) >= 0;

    public void Release()
    {
        if (Handle == null) return;
        Gl.UnloadShader(Handle);
        Handle = null;
        GpuObjects.ShaderReleased();
    }
}
