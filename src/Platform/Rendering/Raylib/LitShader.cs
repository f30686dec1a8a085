namespace NightCourier.Platform;

/// <summary>
/// The lit surface program: one directional light, a few point lights, ambient light and distance fog.
/// The same program draws one mesh at a time or many copies of one mesh in an instanced call.
/// </summary>
internal static class LitShader
{
    public const int MaxPointLights = 8;

    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;   // per instance, in instanced draws only

        uniform mat4 mvp;            // instanced draws: view and projection only
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec2 textureOffset;  // the material's main texture offset
        uniform int instanced;

        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;

        void main()
        {
            fragTexCoord = vertexTexCoord + textureOffset;
            fragColor = vertexColor;
            if (instanced == 0)
            {
                fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
                fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
                gl_Position = mvp * vec4(vertexPosition, 1.0);
            }
            else
            {
                vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
                fragPosition = vec3(world);
                fragNormal = normalize(transpose(inverse(mat3(instanceTransform))) * vertexNormal);
                gl_Position = mvp * world;
            }
        }
        """;

    public const string Fragment = """
        #version 330
        #define MAX_POINT_LIGHTS 8
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;

        uniform sampler2D texture0;
        uniform vec4 colDiffuse;

        uniform vec3 ambientColor;
        uniform vec3 sunDirection;   // the way the light travels
        uniform vec3 sunColor;       // colour times intensity; black when there is no sun
        uniform int pointCount;
        uniform vec4 pointPositionRange[MAX_POINT_LIGHTS];
        uniform vec3 pointColor[MAX_POINT_LIGHTS];
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform float fogDensity;

        out vec4 finalColor;

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            vec3 toView = normalize(viewPosition - fragPosition);

            vec3 light = ambientColor;
            vec3 toSun = -normalize(sunDirection);
            float sun = max(dot(n, toSun), 0.0);
            light += sunColor * sun;
            float shine = sun > 0.0 ? pow(max(dot(n, normalize(toSun + toView)), 0.0), 32.0) : 0.0;
            vec3 highlight = sunColor * shine * 0.15;

            for (int i = 0; i < MAX_POINT_LIGHTS; i++)
            {
                if (i >= pointCount) break;
                vec3 d = pointPositionRange[i].xyz - fragPosition;
                float dist = length(d);
                float range = max(pointPositionRange[i].w, 0.0001);
                float fade = clamp(1.0 - dist / range, 0.0, 1.0);
                fade *= fade;
                light += pointColor[i] * max(dot(n, d / max(dist, 0.0001)), 0.0) * fade;
            }

            vec3 color = base.rgb * light + highlight;
            float dist = length(viewPosition - fragPosition);
            float fog = 1.0 - exp(-fogDensity * dist);
            color = mix(color, fogColor, clamp(fog, 0.0, 1.0));
            finalColor = vec4(color, base.a);
        }
        """;
}
