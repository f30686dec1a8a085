namespace NightCourier.Platform;

/// <summary>
/// The lit surface program: one directional light, a few point lights, ambient light and distance fog.
/// Every draw is instanced: each copy brings its world matrix, the matrix for its normals (worked out once
/// per copy rather than at every vertex) and its colour. Two builds of it exist: the full one, and the
/// cheapest one that the lowest quality level uses, with only ambient and sun light and the fog (no point
/// lights, no highlight); each comes with and without the picture read, for surfaces that have none.
/// </summary>
internal static class LitShader
{
    public const int MaxPointLights = 8;

    /// <summary>The vertex and fragment stages of the full build or the cheapest one, for surfaces with a picture or without.</summary>
    public static (string vertex, string fragment) Source(bool full, bool textured)
    {
        string head = "#version 330\n#define MAX_POINT_LIGHTS 8\n" + (full ? "#define FULL_LIGHT\n" : "") + (textured ? "#define TEXTURED\n" : "");
        return (head + VertexStage, head + FragmentStage);
    }

    private const string VertexStage = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;   // per copy
        in mat3 instanceNormal;      // per copy: the inverse transpose of its rotation and scale
        in vec4 instanceColor;       // per copy: the material's colour

        uniform mat4 viewProjection;
        uniform vec2 textureOffset;  // the material's main texture offset

        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;

        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = vec3(world);
            fragNormal = normalize(instanceNormal * vertexNormal);
            fragTexCoord = vertexTexCoord + textureOffset;
            fragColor = vertexColor * instanceColor;
            gl_Position = viewProjection * world;
        }
        """;

    private const string FragmentStage = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;

        uniform sampler2D texture0;
        uniform vec3 ambientColor;
        uniform vec3 sunDirection;   // the way the light travels
        uniform vec3 sunColor;       // colour times intensity; black when there is no sun
        uniform vec3 viewPosition;
        uniform vec3 fogColor;
        uniform float fogDensity;
        #ifdef FULL_LIGHT
        uniform int pointCount;
        uniform vec4 pointPositionRange[MAX_POINT_LIGHTS];
        uniform vec3 pointColor[MAX_POINT_LIGHTS];
        #endif

        out vec4 finalColor;

        void main()
        {
        #ifdef TEXTURED
            vec4 base = texture(texture0, fragTexCoord) * fragColor;
        #else
            vec4 base = fragColor;   // no picture: no texture read for every pixel
        #endif
            vec3 n = normalize(fragNormal);
            vec3 toSun = -normalize(sunDirection);
            float sun = max(dot(n, toSun), 0.0);
            vec3 light = ambientColor + sunColor * sun;
            vec3 highlight = vec3(0.0);
        #ifdef FULL_LIGHT
            vec3 toView = normalize(viewPosition - fragPosition);
            // The 32nd power by squaring: five products instead of a logarithm and an exponential.
            float shine = max(dot(n, normalize(toSun + toView)), 0.0);
            shine *= shine; shine *= shine; shine *= shine; shine *= shine; shine *= shine;
            if (sun <= 0.0) shine = 0.0;
            highlight = sunColor * shine * 0.15;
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
        #endif
            vec3 color = base.rgb * light + highlight;
            float fog = 1.0 - exp(-fogDensity * length(viewPosition - fragPosition));
            color = mix(color, fogColor, clamp(fog, 0.0, 1.0));
            finalColor = vec4(color, base.a);
        }
        """;
}
