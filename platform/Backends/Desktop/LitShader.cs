namespace Inkfolk.Platform.Desktop;

/// <summary>
/// GLSL 330 surface shader used for every 3D draw: main texture cross-faded into a second texture by
/// uTexLerp, tinted by the material colour and the vertex colour, with tiling, and (when uLit is set)
/// one directional light plus ambient: colour × (ambient + light × max(0, n · −direction)). Attribute
/// and uniform names are the ones the backend's mesh drawing binds by default. The instanced vertex
/// stage takes each copy's model matrix from the per-instance attribute "instanceTransform" (mvp is
/// then view × projection alone) and turns normals by its inverse transpose, as the plain stage's
/// matNormal does, so both light a surface alike.
/// </summary>
internal static class LitShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 uTiling;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord * uTiling.xy + uTiling.zw;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform vec4 uTiling;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord * uTiling.xy + uTiling.zw;
            fragNormal = transpose(inverse(mat3(instanceTransform))) * vertexNormal;
            fragColor = vertexColor;
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform vec4 colDiffuse;
        uniform float uTexLerp;
        uniform int uLit;
        uniform vec3 uLightDir;
        uniform vec3 uLightColor;
        uniform vec3 uAmbient;
        out vec4 finalColor;
        void main()
        {
            vec4 tex = texture(texture0, fragTexCoord);
            if (uTexLerp > 0.0) tex = mix(tex, texture(texture1, fragTexCoord), uTexLerp);
            vec4 c = tex * colDiffuse * fragColor;
            if (uLit != 0)
            {
                vec3 n = fragNormal;
                float len = length(n);
                float d = len > 0.0 ? max(dot(n / len, -uLightDir), 0.0) : 0.0;
                c.rgb *= uAmbient + uLightColor * d;
            }
            finalColor = c;
        }
        """;
}
