namespace ZooRanger.Desktop;

/// <summary>GLSL 330 for the lit, flat-coloured models (every target, software GL included, has 3.3).</summary>
internal static class Shaders
{
    /// <summary>
    /// Soft toy-like light, one function for both shaders so that the ground and the models can
    /// never drift apart: the diffuse term wraps well past the terminator so shaded sides stay
    /// soft, faces turned up take a little more of the ambient sky than faces turned down, and the
    /// distance fades into the sky colour so the far edge of the world has no hard line. With the
    /// default light a face turned up shows about the colour it was given.
    /// </summary>
    const string Light = """
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        vec3 shade(vec3 base, vec3 n, vec3 position)
        {
            float diffuse = clamp((dot(n, -lightDir) + 0.5) / 1.5, 0.0, 1.0);
            float sky = 0.8 + 0.2 * n.y;
            vec3 lit = base * (ambient * sky + lightColor * diffuse);
            float fog = fogRange.y > fogRange.x ? smoothstep(fogRange.x, fogRange.y, distance(position, viewPosition)) : 0.0;
            return mix(lit, fogColor, fog);
        }
        """;

    /// <summary>What raylib hands every vertex shader of a mesh: its attributes and its matrices.</summary>
    const string VertexInputs = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        """;

    /// <summary>The ground's planes: the light worked out at every pixel.</summary>
    public const string LitVertex = """
        #version 330
        """ + "\n" + VertexInputs + "\n" + """
        out vec3 fragNormal;
        out vec3 fragPosition;
        out vec4 fragColor;
        void main()
        {
            // A unit mesh has no vertex colours and reads white, its colour coming from the material.
            fragColor = vertexColor;
            fragNormal = mat3(matNormal) * vertexNormal;
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragNormal;
        in vec3 fragPosition;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        """ + "\n" + Light + "\n" + """
        void main()
        {
            vec3 base = colDiffuse.rgb * fragColor.rgb;
            finalColor = vec4(shade(base, normalize(fragNormal), fragPosition), colDiffuse.a * fragColor.a);
        }
        """;

    /// <summary>
    /// The same light worked out at the vertices, for the merged models (each vertex carries its
    /// part's colour): their faces are small and flat (a face's vertices share its normal), so
    /// the picture is the one the per-pixel shader draws, while software GL carries one colour
    /// across each triangle instead of a normal, a position and a colour, and shades a pixel with
    /// a single read. The ground keeps the per-pixel shader: its planes are a few large
    /// triangles, across which fog by distance does not interpolate.
    /// </summary>
    public const string VertexLitVertex = """
        #version 330
        """ + "\n" + VertexInputs + "\n" + """
        uniform vec4 colDiffuse;
        out vec4 fragColor;
        """ + "\n" + Light + "\n" + """
        void main()
        {
            vec3 n = normalize(mat3(matNormal) * vertexNormal);
            vec3 position = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 base = colDiffuse.rgb * vertexColor.rgb;
            fragColor = vec4(shade(base, n, position), colDiffuse.a * vertexColor.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string VertexLitFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;
}
