namespace CityShift.Engine.Raylib;

/// <summary>
/// The GLSL of the backend. Every mesh is drawn instanced, each instance carrying its matrix, its
/// colour and its emissive colour (the lit shader reads them per instance): positions stay in the engine's world axes
/// (the projection matrix alone maps them to the device's clip space), so the lighting vectors need no
/// conversion. The instance matrix sits at one fixed attribute location (10 to 13) in every shader:
/// Raylib records it in the mesh's vertex array, so a shader that put it elsewhere would overwrite the
/// mesh's own attributes for every later draw.
/// </summary>
internal static class ShaderSources
{
    /// <summary>The attribute location of the instance matrix's first column (the next three hold the others; 14 and 15 the instance's colour and emissive colour).</summary>
    public const int InstanceLocation = 10;

    public const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        layout(location = 10) in mat4 instanceTransform;
        layout(location = 14) in vec4 instanceColor;
        layout(location = 15) in vec4 instanceEmissive;
        uniform mat4 mvp;
        uniform mat4 lightVP;
        uniform vec4 texTransform;
        uniform vec3 sunDirection;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        flat out vec4 fragColor;
        flat out vec3 fragEmissive;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragShadowPos;
        out vec4 fragLight;
        invariant gl_Position;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragColor = instanceColor;
            fragEmissive = instanceEmissive.rgb;
            fragTexCoord = vertexTexCoord * texTransform.xy + texTransform.zw;
            // Inverse-transpose of rotation times scale without a matrix inverse: divide by the squared column lengths.
            mat3 m = mat3(instanceTransform);
            fragNormal = m * (vertexNormal / vec3(dot(m[0], m[0]), dot(m[1], m[1]), dot(m[2], m[2])));

            // The sun and the sky light each vertex (the meshes are low-poly and lit without
            // highlights, so this matches lighting each pixel): the ambient colour and the sun's share.
            vec3 n = normalize(fragNormal);
            fragLight = vec4(mix(ambientGround, ambientSky, n.y * 0.5 + 0.5), max(dot(n, -sunDirection), 0.0));
            fragShadowPos = lightVP * world;
            gl_Position = mvp * world;
        }
        """;

    public const string LitFragment = """
        #version 330
        flat in vec4 fragColor;
        flat in vec3 fragEmissive;
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragShadowPos;
        in vec4 fragLight;
        uniform sampler2D texture0;
        #ifdef SHADOWS
        uniform sampler2DShadow shadowMap;
        uniform sampler2DShadow movingShadowMap;
        uniform float shadowTexel;
        uniform float shadowStrength;
        #endif
        uniform vec3 sunColor;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float unlit;
        #ifdef SEE_THROUGH
        uniform vec3 seeEye;
        uniform vec4 seeTarget;
        uniform float seeAmount;
        #endif
        out vec4 finalColor;

        #ifdef SEE_THROUGH
        // The same sum as SeeThrough.FadeAt: the share of pixels left out inside the cone from the eye
        // to one radius short of the target, with a soft rim; left out in a 4 x 4 ordered pattern.
        void seeThrough()
        {
            vec3 axis = seeTarget.xyz - seeEye;
            float len = length(axis);
            vec3 dir = axis / len;
            vec3 rel = fragPosition - seeEye;
            float along = dot(rel, dir);
            if (along <= 0.0 || along >= len - seeTarget.w) return;
            float allowed = seeTarget.w * along / len;
            float off = length(rel - dir * along);
            float fade = seeAmount * 0.85 * (1.0 - smoothstep(0.6 * allowed, allowed, off));
            ivec2 p = ivec2(gl_FragCoord.xy) & 3;
            int order[16] = int[16](0, 8, 2, 10, 12, 4, 14, 6, 3, 11, 1, 9, 15, 7, 13, 5);
            if (fade > (float(order[p.y * 4 + p.x]) + 0.5) / 16.0) discard;
        }
        #endif

        #ifdef SHADOWS
        float sunVisibility(float direct)
        {
            vec3 p = fragShadowPos.xyz / fragShadowPos.w * 0.5 + 0.5;
            if (p.x < 0.0 || p.x > 1.0 || p.y < 0.0 || p.y > 1.0 || p.z > 1.0) return 1.0;
            float slope = 1.0 - clamp(direct, 0.0, 1.0);
            float bias = shadowTexel * (1.5 + 3.0 * slope);
            // Each read compares the four texels around the point and filters the results: what never
            // moves, from the kept map, and what moves, from the frame's.
            vec3 q = vec3(p.xy, p.z - bias);
            return min(texture(shadowMap, q), texture(movingShadowMap, q));
        }
        #endif

        void main()
        {
            #ifdef SEE_THROUGH
            seeThrough();
            #endif
            #ifdef TEXTURED
            vec4 albedo = texture(texture0, fragTexCoord) * fragColor;
            #else
            vec4 albedo = fragColor;
            #endif
            vec3 color;
            if (unlit > 0.5)
            {
                color = albedo.rgb + fragEmissive;
            }
            else
            {
                float direct = fragLight.w;
                #ifdef SHADOWS
                float visible = direct > 0.0 ? mix(1.0, sunVisibility(direct), shadowStrength) : 1.0;
                #else
                float visible = 1.0;
                #endif
                color = albedo.rgb * (fragLight.rgb + sunColor * direct * visible) + fragEmissive;
            }
            if (fogRange.y > fogRange.x)
            {
                float f = clamp((length(viewPos - fragPosition) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                color = mix(color, fogColor, f);
            }
            finalColor = vec4(color, albedo.a);
        }
        """;

    /// <summary>The lit shader for see-through scenery while a see-through region is on (with shadows).</summary>
    public static readonly string LitSeeThroughFragment = LitVariant(shadows: true, seeThrough: true, textured: true);

    /// <summary>
    /// The lit shader compiled with the shadow lookup or without it (a view without shadows pays
    /// nothing for them), with the see-through test or without it, and with the material's texture or
    /// without it (an untextured material reads no texture for each pixel).
    /// </summary>
    public static string LitVariant(bool shadows, bool seeThrough, bool textured) => LitFragment.Replace(
        "#version 330",
        "#version 330" + (shadows ? "\n#define SHADOWS" : string.Empty) + (seeThrough ? "\n#define SEE_THROUGH" : string.Empty) + (textured ? "\n#define TEXTURED" : string.Empty),
        System.StringComparison.Ordinal);

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;

    public const string DecalFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragShadowPos;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform mat4 projectionMatrix;
        uniform vec4 projectionDirection;
        uniform vec3 emissive;
        out vec4 finalColor;
        void main()
        {
            vec4 p = projectionMatrix * vec4(fragPosition, 1.0);
            vec3 q = p.xyz / p.w;
            if (abs(q.x) > 1.0 || abs(q.y) > 1.0 || q.z < -1.0 || q.z > 1.0) discard;
            vec3 n = normalize(fragNormal);
            if (dot(n, projectionDirection.xyz) < 0.2) discard;
            vec4 c = texture(texture0, vec2(q.x * 0.5 + 0.5, 0.5 - q.y * 0.5)) * colDiffuse;
            finalColor = vec4(c.rgb + emissive, c.a);
        }
        """;
}
