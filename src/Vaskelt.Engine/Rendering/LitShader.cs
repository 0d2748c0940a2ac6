namespace Vaskelt.Engine.Rendering;

/// <summary>GLSL 330 sources of the flat lit shader: vertex colour × material colour under one directional light plus ambient.</summary>
internal static class LitShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec4 fragColor;
        out vec3 fragNormal;
        void main()
        {
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform int unlit;
        out vec4 finalColor;
        void main()
        {
            vec4 base = fragColor * colDiffuse;
            if (unlit != 0) { finalColor = base; return; }
            float diffuse = max(dot(normalize(fragNormal), -lightDirection), 0.0);
            finalColor = vec4(base.rgb * (ambientColor + lightColor * diffuse), base.a);
        }
        """;
}
