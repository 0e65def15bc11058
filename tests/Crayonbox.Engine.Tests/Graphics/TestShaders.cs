namespace Crayonbox.Engine.Tests.Graphics;

/// <summary>Fragment shaders small enough that their output can be predicted pixel by pixel.</summary>
internal static class TestShaders
{
    public const string Tint = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _Tint;
        out vec4 finalColor;
        void main() { finalColor = texture(_MainTex, fragTexCoord) * _Tint; }
        """;

    /// <summary>Red from the source, green from a second texture: both samplers must be bound apart.</summary>
    public const string TwoSamplers = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D _MainTex;
        uniform sampler2D _Mask;
        out vec4 finalColor;
        void main() { finalColor = vec4(texture(_MainTex, fragTexCoord).r, texture(_Mask, fragTexCoord).g, 0.0, 1.0); }
        """;

    /// <summary>Writes a float and a vector property straight out.</summary>
    public const string Properties = """
        #version 330
        uniform float _Amount;
        uniform vec4 _Offset;
        out vec4 finalColor;
        void main() { finalColor = vec4(_Amount, _Offset.y, _Offset.z, 1.0); }
        """;

    public const string Broken = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0) * undefined_thing; }
        """;
}
