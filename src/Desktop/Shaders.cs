namespace ZooRanger.Desktop;

/// <summary>GLSL 330 for the lit, flat-coloured models (every target, software GL included, has 3.3).</summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        out vec3 fragPosition;
        out vec4 fragColor;
        void main()
        {
            // Merged geometry carries each part's colour in its vertices; a unit mesh has none and
            // reads white, its colour coming from the material.
            fragColor = vertexColor;
            fragNormal = mat3(matNormal) * vertexNormal;
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Soft toy-like light: the diffuse term wraps well past the terminator so shaded sides stay
    /// soft, faces turned up take a little more of the ambient sky than faces turned down, and the
    /// distance fades into the sky colour so the far edge of the world has no hard line. With the
    /// default light a face turned up shows about the colour it was given.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragNormal;
        in vec3 fragPosition;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            vec3 n = normalize(fragNormal);
            float diffuse = clamp((dot(n, -lightDir) + 0.5) / 1.5, 0.0, 1.0);
            float sky = 0.8 + 0.2 * n.y;
            vec3 base = colDiffuse.rgb * fragColor.rgb;
            vec3 lit = base * (ambient * sky + lightColor * diffuse);
            float fog = fogRange.y > fogRange.x ? smoothstep(fogRange.x, fogRange.y, distance(fragPosition, viewPosition)) : 0.0;
            finalColor = vec4(mix(lit, fogColor, fog), colDiffuse.a * fragColor.a);
        }
        """;
}
