/*
 * Holds GLSL source as compile-time constants, in matching vertex and fragment pairs for lit
 * surfaces, unlit surfaces, depth and sky. The private constants are shared text pasted into
 * fragment stages by interpolation, so an edit to one changes the programs that include it. A
 * vertex stage hands over values such as worldPos, uv and tint, and the fragment stage must
 * declare them with the same names and types or the program will not link. Uniform names are a
 * contract with the C# side too: SceneProgram finds them by string, so a rename here has to be
 * matched there.
 */
namespace Vantor.Platform.Window;

/// <summary>
/// The GLSL 330 programs of the 3D view. Colours arrive as sRGB (as people give them); lighting runs on linear
/// values, the exposure scales the light and the filmic curve maps it to the screen, then it goes back to sRGB.
/// </summary>
internal static class SceneShaders
{
    /// <summary>
    /// Has to be pasted after FogUniforms, because applyFog reads fogOn, fogColor, fogStart and
    /// fogEnd. In both conversions step picks the straight or the curved branch for each channel;
    /// 0.5 in sRGB becomes about 0.214 linear. The max in toSrgb keeps negatives out of pow, where
    /// the result is undefined. For fog, f is the share of the surface that remains: with start 10,
    /// end 30 and distance 15 it is 0.75. The 1e-4 floor avoids dividing by zero when start and end
    /// are equal. fogColor is mixed in unconverted, so it must already be linear.
    /// </summary>
    private const string Srgb = """
        vec3 toLinear(vec3 c) { return mix(c / 12.92, pow((c + 0.055) / 1.055, vec3(2.4)), step(0.04045, c)); }
        vec3 toSrgb(vec3 c) { c = max(c, vec3(0.0)); return mix(c * 12.92, 1.055 * pow(c, vec3(1.0 / 2.4)) - 0.055, step(0.0031308, c)); }
        vec3 applyFog(vec3 linear, float distance)
        {
            if (fogOn == 0) return linear;
            float f = clamp((fogEnd - distance) / max(fogEnd - fogStart, 1e-4), 0.0, 1.0);
            return mix(fogColor, linear, f);
        }
        """;

    /// <summary>
    /// The filmic curve: light up to the knee shows as it is, so a room keeps the look it was lit for; above it the
    /// curve bends over and nears white without reaching it, so a sunlit light square keeps its grain instead of
    /// clipping. Its slope is 1 at the knee, so no band shows where the bend begins. The curve is applied to the
    /// brightest channel and the colour scaled with it, so a bright maple square stays maple instead of bleaching
    /// toward cream.
    /// </summary>
    private const string ToneMap = """
        uniform float exposure;
        uniform int toneMapping;
        const float toneKnee = 0.42;
        vec3 toneMap(vec3 c)
        {
            c = max(c * exposure, vec3(0.0));
            float peak = max(c.r, max(c.g, c.b));
            if (toneMapping == 0 || peak <= toneKnee) return c;
            float over = (peak - toneKnee) / (1.0 - toneKnee);
            return c * ((toneKnee + (1.0 - toneKnee) * over / (1.0 + over)) / peak);
        }
        """;

    /// <summary>
    /// cameraPos serves more than fog: the lit program also takes its view direction and the shadow
    /// cut-off distance from it, so it must be set even when fogOn is 0. It has to be in the same
    /// world space as worldPos, since fog uses the straight-line distance between the two.
    /// </summary>
    private const string FogUniforms = """
        uniform int fogOn;
        uniform vec3 fogColor;
        uniform float fogStart;
        uniform float fogEnd;
        uniform vec3 cameraPos;
        """;

    /// <summary>
    /// The attribute and matrix names are the ones raylib looks up by default when it loads a
    /// shader, so renaming them breaks the automatic binding. Normals go through their own matrix,
    /// because matModel would tilt them under uneven scaling, and w = 0 keeps translation out. mvp
    /// is applied to the raw vertex position, so it must already include the model transform.
    /// </summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 worldPos;
        out vec2 uv;
        out vec3 worldNormal;
        out vec4 tint;
        void main()
        {
            worldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            uv = vertexTexCoord;
            worldNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            tint = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The light arrays hold four entries, so dirCount and pointCount must not exceed 4.
    /// dirDirection points the way the light travels and must be unit length; only light 0 is
    /// shadowed. Points outside the shadow map or past shadowDistance count as lit. Filter weights
    /// add up to 3 per axis (f.x = 0.25 gives 0.75 + 1 + 1 + 0.25), hence the division by 9.
    /// Smoothness 0, 0.5 and 1 give shininess 2, 64 and 2048, and at 0 the highlight vanishes.
    /// Point light fades by the square: a quarter remains at half of pointRange, which must be
    /// above zero.
    /// </summary>
    public const string LitFragment = $$"""
        #version 330
        in vec3 worldPos;
        in vec2 uv;
        in vec3 worldNormal;
        in vec4 tint;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform sampler2D texture2;
        uniform sampler2D shadowMap;
        uniform vec4 colDiffuse;
        uniform float smoothness;
        uniform int hasNormalMap;
        uniform float normalScale;
        uniform vec3 emission;
        uniform int receiveShadows;
        uniform int dirCount;
        uniform vec3 dirDirection[4];
        uniform vec3 dirColor[4];
        uniform int pointCount;
        uniform vec3 pointPosition[4];
        uniform vec3 pointColor[4];
        uniform float pointRange[4];
        uniform int ambientTrilight;
        uniform vec3 ambientSky;
        uniform vec3 ambientEquator;
        uniform vec3 ambientGround;
        uniform int shadowOn;
        uniform mat4 shadowMatrix;
        uniform float shadowStrength;
        uniform float shadowTexel;
        uniform float shadowNormalOffset;
        uniform float shadowBias;
        uniform float shadowDistance;
        {{FogUniforms}}
        {{Srgb}}
        {{ToneMap}}

        // Normal map in tangent space, with the tangent frame taken from screen derivatives (no tangents needed).
        vec3 surfaceNormal()
        {
            vec3 n = normalize(worldNormal);
            if (!gl_FrontFacing) n = -n;
            if (hasNormalMap == 0) return n;
            vec3 dp1 = dFdx(worldPos);
            vec3 dp2 = dFdy(worldPos);
            vec2 duv1 = dFdx(uv);
            vec2 duv2 = dFdy(uv);
            vec3 dp2perp = cross(dp2, n);
            vec3 dp1perp = cross(n, dp1);
            vec3 t = dp2perp * duv1.x + dp1perp * duv2.x;
            vec3 b = dp2perp * duv1.y + dp1perp * duv2.y;
            float scale = inversesqrt(max(max(dot(t, t), dot(b, b)), 1e-20));
            vec3 m = texture(texture2, uv).xyz * 2.0 - 1.0;
            m.xy *= normalScale;
            // The left-handed world flips the bitangent relative to a right-handed tangent frame.
            return normalize(mat3(t * scale, -b * scale, n) * m);
        }

        float sunVisibility(vec3 n, vec3 toSun)
        {
            if (shadowOn == 0 || receiveShadows == 0) return 1.0;
            if (distance(worldPos, cameraPos) > shadowDistance) return 1.0;
            float slope = 1.0 - clamp(dot(n, toSun), 0.0, 1.0);
            vec4 p = shadowMatrix * vec4(worldPos + n * shadowNormalOffset * (0.5 + slope), 1.0);
            vec3 s = p.xyz / p.w * 0.5 + 0.5;
            if (s.x <= 0.0 || s.x >= 1.0 || s.y <= 0.0 || s.y >= 1.0 || s.z >= 1.0) return 1.0;
            float depth = s.z - shadowBias;
            // 4 x 4 taps with bilinear weights between them: soft edges without stair steps.
            vec2 texel = s.xy / shadowTexel - 0.5;
            vec2 f = fract(texel);
            vec2 base = (floor(texel) + 0.5) * shadowTexel;
            float lit = 0.0;
            for (int j = -1; j <= 2; j++)
            {
                for (int i = -1; i <= 2; i++)
                {
                    float wx = i == -1 ? 1.0 - f.x : (i == 2 ? f.x : 1.0);
                    float wy = j == -1 ? 1.0 - f.y : (j == 2 ? f.y : 1.0);
                    float occluder = texture(shadowMap, base + vec2(i, j) * shadowTexel).r;
                    lit += (depth <= occluder ? 1.0 : 0.0) * wx * wy;
                }
            }

            return mix(1.0, lit / 9.0, shadowStrength);
        }

        void main()
        {
            vec4 texel = texture(texture0, uv);
            vec3 albedo = toLinear(texel.rgb * colDiffuse.rgb * tint.rgb);
            vec3 n = surfaceNormal();
            vec3 v = normalize(cameraPos - worldPos);
            float shininess = exp2(10.0 * smoothness + 1.0);
            float specularScale = 0.04 * (shininess + 8.0) / 8.0 * smoothness;

            vec3 ambient = ambientSky;
            if (ambientTrilight != 0)
            {
                float up = n.y;
                ambient = up >= 0.0 ? mix(ambientEquator, ambientSky, up) : mix(ambientEquator, ambientGround, -up);
            }

            vec3 light = ambient * albedo;
            for (int i = 0; i < dirCount; i++)
            {
                vec3 l = -dirDirection[i];
                float nl = max(dot(n, l), 0.0);
                if (nl <= 0.0) continue;
                vec3 h = normalize(l + v);
                float visibility = i == 0 ? sunVisibility(n, l) : 1.0;
                light += (albedo * nl + specularScale * pow(max(dot(n, h), 0.0), shininess) * nl) * dirColor[i] * visibility;
            }

            for (int i = 0; i < pointCount; i++)
            {
                vec3 toLight = pointPosition[i] - worldPos;
                float d = length(toLight);
                vec3 l = toLight / max(d, 1e-4);
                float nl = max(dot(n, l), 0.0);
                float fade = clamp(1.0 - d / pointRange[i], 0.0, 1.0);
                fade *= fade;
                vec3 h = normalize(l + v);
                light += (albedo * nl + specularScale * pow(max(dot(n, h), 0.0), shininess) * nl) * pointColor[i] * fade;
            }

            light += emission;
            finalColor = vec4(toSrgb(toneMap(applyFog(light, distance(worldPos, cameraPos)))), 1.0);
        }
        """;

    /// <summary>
    /// Passes on no normal, as the unlit fragment stage does no lighting; worldPos is there only so
    /// that stage can measure the fog distance.
    /// </summary>
    public const string UnlitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 worldPos;
        out vec2 uv;
        out vec4 tint;
        void main()
        {
            worldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            uv = vertexTexCoord;
            tint = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Discarded pixels write no depth, so nearly invisible parts do not hide what is drawn behind
    /// them later. The 0.002 limit lies below 1/255 (about 0.0039), so the faintest 8-bit alpha
    /// still draws when colDiffuse and tint are opaque. Exposure and tone mapping are left out:
    /// without fog, a colour comes back as it went in. Fog changes the colour but not the alpha.
    /// </summary>
    public const string UnlitFragment = $$"""
        #version 330
        in vec3 worldPos;
        in vec2 uv;
        in vec4 tint;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        {{FogUniforms}}
        {{Srgb}}
        void main()
        {
            vec4 c = texture(texture0, uv) * colDiffuse * tint;
            if (c.a <= 0.002) discard;
            finalColor = vec4(toSrgb(applyFog(toLinear(c.rgb), distance(worldPos, cameraPos))), c.a);
        }
        """;

    /// <summary>
    /// Needs only the position, as depth is the useful result. Where that depth is read as
    /// shadowMap, mvp must combine the model transform with the same light view and projection as
    /// shadowMatrix, or sunVisibility compares unrelated depths.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The constant colour carries no information; the GPU writes depth from gl_Position by itself.
    /// No texture or alpha is read, so a see-through texture still leaves depth over its whole
    /// triangle.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>A screen-filling triangle pair at the far plane whose colour comes from the view direction.</summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 inverseViewProjection;
        out vec3 direction;
        void main()
        {
            vec4 far = inverseViewProjection * vec4(vertexPosition.xy, 1.0, 1.0);
            vec4 near = inverseViewProjection * vec4(vertexPosition.xy, -1.0, 1.0);
            direction = far.xyz / far.w - near.xyz / near.w;
            gl_Position = vec4(vertexPosition.xy, 0.0, 1.0);
        }
        """;

    /// <summary>
    /// The direction is normalized per pixel because interpolation does not keep it at unit length;
    /// its y then runs from -1 straight down to 1 straight up. Both halves start from equatorColor
    /// at 0, so no seam shows at the horizon. Exponents below 1 make the colour change fastest
    /// there: up = 0.1 is already about 25% skyColor, and -0.1 about 40% groundColor. The three
    /// colours must be linear, as they are only converted on output. toSrgb is repeated because the
    /// shared block would also require the fog uniforms; keep both copies equal.
    /// </summary>
    public const string SkyFragment = """
        #version 330
        in vec3 direction;
        out vec4 finalColor;
        uniform vec3 skyColor;
        uniform vec3 equatorColor;
        uniform vec3 groundColor;
        vec3 toSrgb(vec3 c) { c = max(c, vec3(0.0)); return mix(c * 12.92, 1.055 * pow(c, vec3(1.0 / 2.4)) - 0.055, step(0.0031308, c)); }
        void main()
        {
            float up = normalize(direction).y;
            vec3 c = up >= 0.0 ? mix(equatorColor, skyColor, pow(up, 0.6)) : mix(equatorColor, groundColor, pow(-up, 0.4));
            finalColor = vec4(toSrgb(c), 1.0);
        }
        """;

    /// <summary>
    /// The passthrough's room behind the scene: a panorama (equirectangular, +z at its centre) looked up along each
    /// pixel's view direction, so it stays put in the room while the head turns. Reuses the sky's vertex stage.
    /// </summary>
    public const string BackdropFragment = """
        #version 330
        in vec3 direction;
        out vec4 finalColor;
        uniform sampler2D texture0;
        void main()
        {
            vec3 d = normalize(direction);
            float u = 0.5 + atan(d.x, d.z) / 6.28318531;
            float v = 0.5 + asin(clamp(d.y, -1.0, 1.0)) / 3.14159265;
            finalColor = vec4(texture(texture0, vec2(u, v)).rgb, 1.0);
        }
        """;
}
