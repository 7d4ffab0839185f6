namespace ZooRanger.Desktop;

/// <summary>GLSL 330 for the lit, flat-coloured models (every target, software GL included, has 3.3).</summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        out vec3 fragPosition;
        void main()
        {
            fragNormal = mat3(matNormal) * vertexNormal;
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string LitInstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragNormal;
        out vec3 fragPosition;
        void main()
        {
            // Sizes are not uniform (a long thin fence rail), so normals need the inverse transpose.
            fragNormal = transpose(inverse(mat3(instanceTransform))) * vertexNormal;
            fragPosition = vec3(instanceTransform * vec4(vertexPosition, 1.0));
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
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
            vec3 lit = colDiffuse.rgb * (ambient * sky + lightColor * diffuse);
            float fog = fogRange.y > fogRange.x ? smoothstep(fogRange.x, fogRange.y, distance(fragPosition, viewPosition)) : 0.0;
            finalColor = vec4(mix(lit, fogColor, fog), colDiffuse.a);
        }
        """;
}
