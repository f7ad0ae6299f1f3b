namespace Inkfolk.Platform.Desktop;

/// <summary>
/// GLSL 330 surface shader used for every 3D draw: main texture cross-faded into a second texture by
/// uTexLerp, tinted by the material colour, with tiling, and (when uLit is set) one directional light
/// plus ambient: colour × (ambient + light × max(0, n · −direction)). Attribute and uniform names are
/// the ones the backend's mesh drawing binds by default.
/// </summary>
internal static class LitShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 uTiling;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord * uTiling.xy + uTiling.zw;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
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
            vec4 c = tex * colDiffuse;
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
