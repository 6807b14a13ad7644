// The blur shader of the "blur" material: a 7-tap kernel along the global vector "offsets" (x, y: the step
// between taps in texture coordinates), weights 0.4 at the centre, 0.15, 0.10 and 0.05 on each side. The
// result is opaque: it is a still picture of the screen.
namespace Platform.Rendering.Passes;

public static class BlurShading
{
    public const string ShaderName = "blur";

    public const string OffsetsUniform = "offsets";

    /// <summary>The kernel's weights from the centre outwards (each side tap weighs this much, twice).</summary>
    public static readonly float[] Weights = [0.4f, 0.15f, 0.10f, 0.05f];

    public const string FragmentShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 offsets;
        out vec4 finalColor;
        void main()
        {
            vec2 o = offsets.xy;
            vec3 c = texture(texture0, fragTexCoord).rgb * 0.4;
            c += (texture(texture0, fragTexCoord + o).rgb + texture(texture0, fragTexCoord - o).rgb) * 0.15;
            c += (texture(texture0, fragTexCoord + 2.0 * o).rgb + texture(texture0, fragTexCoord - 2.0 * o).rgb) * 0.10;
            c += (texture(texture0, fragTexCoord + 3.0 * o).rgb + texture(texture0, fragTexCoord - 3.0 * o).rgb) * 0.05;
            finalColor = vec4(c, 1.0);
        }
        """;
}
