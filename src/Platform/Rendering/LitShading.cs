// The scene's shading: one directional light plus an ambient share over a flat colour (colDiffuse).
// The vertex stage takes raylib's default attribute and uniform names (vertexPosition, vertexNormal, mvp,
// matNormal), so any raylib mesh draws with it; lightDirection (renderer frame) and ambient are set by
// the renderer once per frame.
namespace Platform.Rendering;

public static class LitShading
{
    public const string VertexShader = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        void main()
        {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string FragmentShader = """
        #version 330
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform float ambient;
        out vec4 finalColor;
        void main()
        {
            float lit = max(dot(normalize(fragNormal), -lightDirection), 0.0);
            finalColor = vec4(colDiffuse.rgb * (ambient + (1.0 - ambient) * lit), colDiffuse.a);
        }
        """;
}
