namespace Crayonbox.Coloring;

/// <summary>
/// Small stand-ins for the canvas's shipped shaders, used when one of those is missing or does not
/// compile on this computer: the child's taps and strokes still lay down the chosen color (plain,
/// without glitter, effects or patterns), and the line art still shows over the paint.
/// </summary>
public static class BuiltInShaders
{
    /// <summary>The coloring material's uses with plain color only: fill in the mask, brush, eraser.</summary>
    public const string PlainColoring = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D _MainTex;
        uniform sampler2D _MaskTex;
        uniform sampler2D _DrawingTex;
        uniform vec4 _Size;
        uniform vec4 _SimpleColor;
        uniform vec4 _GradientColor1;
        uniform float _ColorType;
        uniform float _DrawingTool;
        vec3 plain()
        {
            // A gradient's first color is the one the child picked first.
            int kind = int(_ColorType + 0.5);
            return (kind == 3 || kind == 4) ? _GradientColor1.rgb : _SimpleColor.rgb;
        }
        void main()
        {
            int tool = int(_DrawingTool + 0.5);
            if (tool == 0)
            {
                vec4 source = texture(_MainTex, fragTexCoord);
                float inside = texture(_MaskTex, fragTexCoord).a;
                finalColor = vec4(mix(source.rgb, plain(), inside), mix(source.a, 1.0, inside));
                return;
            }
            vec2 size = (_Size.x >= 1.0 && _Size.y >= 1.0) ? _Size.xy : vec2(textureSize(_MaskTex, 0));
            float inside = texture(_MaskTex, gl_FragCoord.xy / size).a;
            float coverage = texture(_DrawingTex, fragTexCoord).a * fragColor.a * inside;
            finalColor = tool == 2 ? vec4(1.0, 1.0, 1.0, coverage) : vec4(plain(), coverage * _SimpleColor.a);
        }
        """;

    /// <summary>The paint under the line art, as the finished picture and the canvas view show it.</summary>
    public const string Composite = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        uniform sampler2D _MainTex;
        uniform sampler2D _OutlineTexture;
        uniform float _UseAlphaBlend;
        void main()
        {
            vec4 paint = texture(_MainTex, fragTexCoord);
            vec4 line = texture(_OutlineTexture, fragTexCoord);
            if (_UseAlphaBlend > 0.5) finalColor = vec4(mix(paint.rgb, line.rgb, line.a), line.a + paint.a * (1.0 - line.a));
            else finalColor = vec4(paint.rgb * mix(vec3(1.0), line.rgb, line.a), max(paint.a, line.a));
        }
        """;
}
