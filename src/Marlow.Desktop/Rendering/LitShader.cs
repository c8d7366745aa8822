namespace Marlow.Desktop;

/// <summary>
/// The mesh shader: one directional light with a soft wrap, up to four point lights, an ambient term
/// tinted between sky and ground by the normal, a highlight whose strength and size the material sets, the material colour times its
/// texture, and emission. Surfaces seen from behind are lit as their front, so planes read the same
/// from both sides.
/// </summary>
public static class LitShader
{
    public const int MaxPointLights = 4;

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The vertex stage for copies of one mesh drawn in one call: each copy's model matrix comes as an
    /// attribute, and the view and projection as the mvp uniform.
    /// </summary>
    public const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(instanceTransform * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(transpose(inverse(mat3(instanceTransform))) * vertexNormal);
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientColor;
        uniform vec3 emission;
        uniform int unlit;
        uniform vec2 specular;
        uniform vec3 viewPos;
        uniform int pointCount;
        uniform vec3 pointPos[4];
        uniform vec3 pointColor[4];
        uniform float pointRange[4];
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse;
            if (unlit == 1) { finalColor = vec4(albedo.rgb + emission, albedo.a); return; }
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragPosition);
            if (dot(n, v) < 0.0) n = -n;

            // Hemisphere ambient: full from the sky, dimmer from below.
            float hemi = 0.5 + 0.5 * n.y;
            vec3 ambient = ambientColor * mix(0.55, 1.1, hemi);

            vec3 l = -lightDir;
            float ndl = dot(n, l);
            float diffuse = clamp(ndl * 0.8 + 0.2, 0.0, 1.0) * step(0.0, ndl + 0.25);
            vec3 h = normalize(l + v);
            float shine = pow(max(dot(n, h), 0.0), max(specular.y, 1.0)) * specular.x * step(0.0, ndl);
            vec3 light = ambient + lightColor * diffuse;

            for (int i = 0; i < 4; i++)
            {
                if (i >= pointCount) break;
                vec3 d = pointPos[i] - fragPosition;
                float dist = length(d);
                float fall = clamp(1.0 - dist / max(pointRange[i], 0.001), 0.0, 1.0);
                light += pointColor[i] * max(dot(n, d / max(dist, 0.0001)), 0.0) * fall * fall;
            }

            finalColor = vec4(albedo.rgb * light + lightColor * shine + emission, albedo.a);
        }
        """;
}
