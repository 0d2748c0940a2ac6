namespace Vaskelt.Engine.Rendering;

/// <summary>GLSL 330 sources of the flat lit shader: vertex colour × material colour under one directional light plus ambient.</summary>
internal static class LitShader
{
    // Lit per vertex: the meshes are flat-shaded (one normal per face), so this looks the same as lighting each
    // pixel, and the fragment stage stays a plain copy, which matters when pixels are shaded on the CPU.
    private const string Common = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform int unlit;
        out vec4 fragColor;
        vec4 shade(vec3 worldNormal)
        {
            vec4 base = vertexColor * colDiffuse;
            if (unlit != 0) return base;
            float diffuse = max(dot(normalize(worldNormal), -lightDirection), 0.0);
            return vec4(base.rgb * (ambientColor + lightColor * diffuse), base.a);
        }

        """;

    public const string Vertex = Common + """
        uniform mat4 matNormal;
        void main()
        {
            fragColor = shade(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The same lighting for instanced draws: each instance brings its own model matrix.</summary>
    public const string InstancedVertex = Common + """
        in mat4 instanceTransform;
        void main()
        {
            // Instances are moved, turned and evenly scaled, so the model matrix turns normals correctly.
            fragColor = shade(mat3(instanceTransform) * vertexNormal);
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;
}
