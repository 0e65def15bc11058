/*
 * Keeps a shader's property values on the CPU, in one dictionary per value type, and sends them to
 * the GPU only when Bind runs. Setters compare the new value with the stored one and raise Version
 * on a real change. Gfx compares Version with the number it last uploaded to decide whether queued
 * quads must go out before the material is bound again. Bind and Unbind come in pairs around
 * drawing, since both change the global shader and blend state.
 */
using System.Numerics;
using Crayonbox.Engine.Backend;
using Crayonbox.Engine.Basics;

namespace Crayonbox.Engine.Graphics;

/// <summary>A shader with named properties: textures, floats, vectors and colors.</summary>
public sealed class Material
{
    private readonly Dictionary<string, Texture?> _textures = new();
    private readonly Dictionary<string, float> _floats = new();
    private readonly Dictionary<string, Vector4> _vectors = new();
    private readonly Dictionary<string, int> _ints = new();

    public Material(Shader shader, string name = "")
    {
        _shader = shader;
        Name = name == "" ? shader.Name : name;
    }

    private Shader _shader;
    private BlendKind _blend = BlendKind.Alpha;

    public Shader Shader
    {
        get => _shader;
        // The comparison needs the old shader, so it runs before the assignment.
        set { if (!ReferenceEquals(_shader, value)) Version++; _shader = value; }
    }

    public string Name { get; set; }

    public BlendKind Blend
    {
        get => _blend;
        set { if (_blend != value) Version++; _blend = value; }
    }

    /// <summary>
    /// Goes up whenever something the shader sees changes (a property, the shader, the blend), and only
    /// then: setting a property to the value it has is free, so a batch of quads drawn with this
    /// material (<see cref="Gfx.DrawInto(RenderTarget, Material, Action)"/>) stays one batch.
    /// </summary>
    internal int Version { get; private set; }

    /// <summary>
    /// Textures compare by identity: new pixels in the same texture do not raise Version.
    /// </summary>
    public void SetTexture(string name, Texture? texture) => Set(_textures, name, texture, ReferenceEquals);
    public Texture? GetTexture(string name) => _textures.GetValueOrDefault(name);
    public bool HasTexture(string name) => _textures.TryGetValue(name, out var t) && t != null;

    /// <summary>
    /// Equals treats NaN as equal to itself; with == a repeated NaN would raise Version each time.
    /// </summary>
    public void SetFloat(string name, float value) => Set(_floats, name, value, (a, b) => a.Equals(b));
    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    public void SetInt(string name, int value) => Set(_ints, name, value, (a, b) => a == b);
    public int GetInt(string name) => _ints.GetValueOrDefault(name);

    public void SetVector(string name, Vector4 value) => Set(_vectors, name, value, (a, b) => a.Equals(b));
    public Vector4 GetVector(string name) => _vectors.GetValueOrDefault(name);

    public void SetColor(string name, Color value) => SetVector(name, value.ToVector4());

    /// <summary>
    /// The first set of a name counts as a change even for a default value: SetFloat("x", 0) on a
    /// new material raises Version by one.
    /// </summary>
    private void Set<T>(Dictionary<string, T> values, string name, T value, Func<T, T, bool> same)
    {
        if (values.TryGetValue(name, out var old) && same(old, value)) return;
        values[name] = value;
        Version++;
    }
    public Color GetColor(string name)
    {
        // An unset color reads as opaque white, while GetVector gives zero for the same name.
        var v = _vectors.GetValueOrDefault(name, Vector4.One);
        return new Color(v.X, v.Y, v.Z, v.W);
    }

    /// <summary>
    /// True even for a texture set to null, unlike HasTexture.
    /// </summary>
    public bool HasProperty(string name) => _floats.ContainsKey(name) || _vectors.ContainsKey(name) || _textures.ContainsKey(name) || _ints.ContainsKey(name);

    /// <summary>Binds the shader and uploads every property. Ends with <see cref="Unbind"/>.</summary>
    internal void Bind()
    {
        var sh = Shader;
        // Checked before any Gl call, so a throw leaves the GPU state unchanged.
        if (sh.IsReleased) throw new ObjectDisposedException($"shader of material '{Name}' was released");
        Gl.SetBlend(Blend);
        var program = sh.Handle!;
        Gl.BeginShader(program);
        // A negative location means the program has no such uniform, and the value is skipped.
        foreach (var (k, v) in _floats) { var l = sh.Location(k); if (l >= 0) Gl.SetFloat(program, l, v); }
        foreach (var (k, v) in _ints) { var l = sh.Location(k); if (l >= 0) Gl.SetInt(program, l, v); }
        foreach (var (k, v) in _vectors) { var l = sh.Location(k); if (l >= 0) Gl.SetVec4(program, l, v); }
        foreach (var (k, t) in _textures)
        {
            // The source texture arrives with each quad through Gl.Quad, so a value stored under
            // this name is not uploaded.
            if (k == "_MainTex") continue;
            var l = sh.Location(k);
            if (l >= 0) Gl.SetTexture(program, l, t is { IsReleased: false } ? t.Id : 0);
            var size = sh.Location(k + "_TexelSize");
            // A 256x128 texture gives (1/256, 1/128, 256, 128); a null one leaves the uniform as
            // it was.
            if (size >= 0 && t != null) Gl.SetVec4(program, size, new Vector4(1f / t.Width, 1f / t.Height, t.Width, t.Height));
        }
    }

    internal static void Unbind()
    {
        Gl.EndShader();
        Gl.SetBlend(BlendKind.Alpha);
    }
}
