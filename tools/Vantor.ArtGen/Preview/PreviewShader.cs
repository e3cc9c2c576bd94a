/*
 * Holds the GLSL pair that Previewer compiles into its one shader. The vertex stage passes world
 * position, normal, texture coordinates and colour on to the fragment stage, which adds ambient,
 * sun, lamps and glow. Previewer sets the uniforms by name: sky and ground once, lights per shot,
 * roughness and glow per mesh. Renaming one therefore means changing both sides.
 */
namespace Vantor.ArtGen.Preview;

/// <summary>
/// A small lit shader for the previews: one warm sun, a sky-and-ground ambient, satin highlights from the material's
/// roughness, and sRGB handled both ways so textures and colour factors look as they will in the game.
/// </summary>
public static class PreviewShader
{
    /// <summary>
    /// The normal is transformed with w = 0 so that translation cannot shift it. World position is
    /// kept apart from gl_Position because the lighting is worked out in world space.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 worldPos;
        out vec3 worldNormal;
        out vec2 uv;
        out vec4 tint;
        void main()
        {
            worldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            worldNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            uv = vertexTexCoord;
            tint = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Roughness sets the highlight's exponent: 0.5 gives 2 / 0.25 - 2 = 6, and the 0.002 floor
    /// caps it at 998 for mirror-like surfaces. A lamp at half its range keeps 0.5 squared, a
    /// quarter of its light, and beyond the range nothing. The arrays hold eight lamps, the same
    /// limit ApplyLights keeps, so the two must change together. Magenta back faces are still
    /// shaded, so they vary in brightness.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec3 worldPos;
        in vec3 worldNormal;
        in vec2 uv;
        in vec4 tint;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 viewPos;
        uniform float roughness;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 skyColor;
        uniform vec3 groundColor;
        uniform vec3 emissive;
        uniform int emissiveTexture;
        uniform int lightCount;
        uniform vec3 lightPos[8];
        uniform vec3 lightColor[8];
        uniform float lightRange[8];
        out vec4 finalColor;
        vec3 toLinear(vec3 c) { return pow(c, vec3(2.2)); }
        void main()
        {
            vec3 albedo = toLinear(texture(texture0, uv).rgb) * colDiffuse.rgb * tint.rgb;
            vec3 n = normalize(worldNormal);
            // A face seen from behind is a winding fault: show it in magenta.
            if (!gl_FrontFacing) { albedo = vec3(1.0, 0.0, 1.0); }
            vec3 v = normalize(viewPos - worldPos);
            vec3 l = normalize(-sunDir);
            vec3 h = normalize(l + v);
            float ndl = max(dot(n, l), 0.0);
            float shininess = 2.0 / max(roughness * roughness, 0.002) - 2.0;
            float spec = pow(max(dot(n, h), 0.0), shininess) * (shininess + 8.0) / 25.0;
            float fresnel = 0.04 + 0.96 * pow(1.0 - max(dot(n, v), 0.0), 5.0);
            vec3 ambient = mix(groundColor, skyColor, 0.5 + 0.5 * n.y) * albedo;
            vec3 colour = ambient + sunColor * ndl * (albedo + spec * mix(0.04, 1.0, fresnel * (1.0 - roughness)) * 0.5);
            for (int i = 0; i < lightCount; i++)
            {
                vec3 toLight = lightPos[i] - worldPos;
                float d = length(toLight);
                vec3 pl = toLight / max(d, 1e-4);
                float fade = clamp(1.0 - d / lightRange[i], 0.0, 1.0);
                float lambert = max(dot(n, pl), 0.0);
                float lampSpec = pow(max(dot(n, normalize(pl + v)), 0.0), shininess) * (shininess + 8.0) / 25.0;
                colour += lightColor[i] * (lambert * (albedo + lampSpec * 0.1)) * fade * fade;
            }
            vec3 glow = emissive * (emissiveTexture == 1 ? toLinear(texture(texture0, uv).rgb) : vec3(1.0));
            colour += glow;
            finalColor = vec4(pow(colour, vec3(1.0 / 2.2)), 1.0);
        }
        """;
}
