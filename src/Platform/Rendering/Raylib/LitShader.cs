namespace NightCourier.Platform;

/// <summary>
/// The lit surface program: one directional light, a few point lights, ambient light and distance fog.
/// Every draw is instanced: each copy brings its world matrix and colour. Two builds of it exist: light
/// per pixel (with the sun's highlight), and the cheaper light per vertex that the lowest quality level uses.
/// </summary>
internal static class LitShader
{
    public const int MaxPointLights = 8;

    /// <summary>The vertex and fragment stages of the build that lights per pixel or per vertex.</summary>
    public static (string vertex, string fragment) Source(bool pixelLighting)
    {
        string head = "#version 330\n#define MAX_POINT_LIGHTS 8\n" + (pixelLighting ? "" : "#define VERTEX_LIGHTING\n");
        return (head + (pixelLighting ? "" : Lighting) + VertexStage, head + (pixelLighting ? Lighting : "") + FragmentStage);
    }

    // Light arriving at a point: ambient, the sun, and the point lights in range (in the stage that lights).
    private const string Lighting = """
        uniform vec3 ambientColor;
        uniform vec3 sunDirection;   // the way the light travels
        uniform vec3 sunColor;       // colour times intensity; black when there is no sun
        uniform int pointCount;
        uniform vec4 pointPositionRange[MAX_POINT_LIGHTS];
        uniform vec3 pointColor[MAX_POINT_LIGHTS];

        vec3 lightAt(vec3 p, vec3 n)
        {
            vec3 light = ambientColor + sunColor * max(dot(n, -normalize(sunDirection)), 0.0);
            for (int i = 0; i < MAX_POINT_LIGHTS; i++)
            {
                if (i >= pointCount) break;
                vec3 d = pointPositionRange[i].xyz - p;
                float dist = length(d);
                float range = max(pointPositionRange[i].w, 0.0001);
                float fade = clamp(1.0 - dist / range, 0.0, 1.0);
                fade *= fade;
                light += pointColor[i] * max(dot(n, d / max(dist, 0.0001)), 0.0) * fade;
            }
            return light;
        }

        """;

    private const string VertexStage = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;   // per copy
        in vec4 instanceColor;       // per copy: the material's colour

        uniform mat4 viewProjection;
        uniform vec2 textureOffset;  // the material's main texture offset
        uniform vec3 viewPosition;
        uniform float fogDensity;

        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragLight;
        out float fragFog;

        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = vec3(world);
            fragNormal = normalize(transpose(inverse(mat3(instanceTransform))) * vertexNormal);
            fragTexCoord = vertexTexCoord + textureOffset;
            fragColor = vertexColor * instanceColor;
        #ifdef VERTEX_LIGHTING
            fragLight = lightAt(fragPosition, fragNormal);
            fragFog = clamp(1.0 - exp(-fogDensity * length(viewPosition - fragPosition)), 0.0, 1.0);
        #else
            fragLight = vec3(0.0);
            fragFog = 0.0;
        #endif
            gl_Position = viewProjection * world;
        }
        """;

    private const string FragmentStage = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragLight;
        in float fragFog;

        uniform sampler2D texture0;
        uniform vec3 fogColor;
        uniform vec3 viewPosition;
        uniform float fogDensity;

        out vec4 finalColor;

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * fragColor;
        #ifdef VERTEX_LIGHTING
            vec3 color = mix(base.rgb * fragLight, fogColor, fragFog);
        #else
            vec3 n = normalize(fragNormal);
            vec3 toView = normalize(viewPosition - fragPosition);
            vec3 toSun = -normalize(sunDirection);
            float sun = max(dot(n, toSun), 0.0);
            float shine = sun > 0.0 ? pow(max(dot(n, normalize(toSun + toView)), 0.0), 32.0) : 0.0;
            vec3 color = base.rgb * lightAt(fragPosition, n) + sunColor * shine * 0.15;
            float fog = 1.0 - exp(-fogDensity * length(viewPosition - fragPosition));
            color = mix(color, fogColor, clamp(fog, 0.0, 1.0));
        #endif
            finalColor = vec4(color, base.a);
        }
        """;
}
