namespace DigSite.Engine.Rendering.Raylib;

/// <summary>The GLSL 330 programs of the world renderer.</summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main() {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Shared lighting: a sun, a sky/ground hemisphere ambient, a touch of glossy shine, and distance fog.
    private const string Lighting = """
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 viewPos;
        vec3 shade(vec3 albedo, vec3 n, vec3 pos, float gloss) {
            vec3 l = normalize(-sunDir);
            float diff = max(dot(n, l), 0.0);
            float hemi = 0.5 + 0.5 * n.y;
            vec3 amb = ambient * mix(0.55, 1.15, hemi);
            vec3 v = normalize(viewPos - pos);
            vec3 h = normalize(l + v);
            float shine = pow(max(dot(n, h), 0.0), 8.0 + gloss * 56.0) * gloss * 0.6;
            vec3 lit = albedo * (amb + sunColor * diff * 0.95) + sunColor * shine * diff;
            return lit;
        }
        vec3 shadeMatte(vec3 albedo, vec3 n) {
            vec3 l = normalize(-sunDir);
            float diff = max(dot(n, l), 0.0);
            vec3 amb = ambient * (0.55 + 0.6 * (0.5 + 0.5 * n.y));
            return albedo * (amb + sunColor * diff * 0.95);
        }
        vec3 fog(vec3 c, vec3 pos) {
            float d = length(viewPos - pos);
            float k = d * fogDensity;
            float f = 1.0 - exp(-k * k * 1.3);
            return mix(c, fogColor, clamp(f, 0.0, 1.0));
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float gloss;
        uniform float unlit;
        uniform vec4 highlight;
        out vec4 finalColor;
        """ + Lighting + """
        void main() {
            vec4 base = colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 c = unlit > 0.5 ? base.rgb : shade(base.rgb, n, fragPos, gloss);
            c += emission;
            if (highlight.a > 0.0) {
                float rim = 1.0 - max(dot(n, normalize(viewPos - fragPos)), 0.0);
                c = mix(c, highlight.rgb, clamp(pow(rim, 1.5) * highlight.a + 0.15 * highlight.a, 0.0, 1.0));
            }
            finalColor = vec4(fog(c, fragPos), base.a);
        }
        """;

    // Terrain: lit per vertex (the chunks are finely meshed), patterned per pixel from one tiling noise texture
    // sampled three ways (triplanar), with four materials weighted per vertex (grass, dirt, clay, rock).
    public const string TerrainVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform float fogDensity;
        uniform vec3 viewPos;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 light;
        out float fogAmount;
        void main() {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragNormal = n;
            fragColor = vertexColor;
            float diff = max(dot(n, normalize(-sunDir)), 0.0);
            light = ambient * (0.55 + 0.6 * (0.5 + 0.5 * n.y)) + sunColor * diff * 0.95;
            float k = length(viewPos - fragPos) * fogDensity;
            fogAmount = clamp(1.0 - exp(-k * k * 1.3), 0.0, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string TerrainFragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 light;
        in float fogAmount;
        uniform sampler2D texture0;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main() {
            vec3 n = fragNormal;
            vec3 w = abs(n); w = w * w; w /= (w.x + w.y + w.z);
            vec3 p = fragPos * 0.21;
            vec4 t = texture(texture0, p.yz) * w.x + texture(texture0, p.xz) * w.y + texture(texture0, p.xy) * w.z;
            vec4 m = fragColor; m /= max(m.r + m.g + m.b + m.a, 0.001);
            float d1 = t.r; float d2 = t.g; float fine = t.b;
            vec3 grass = mix(vec3(0.24, 0.48, 0.16), vec3(0.43, 0.63, 0.22), d1) * (0.82 + 0.36 * fine);
            vec3 dirt = mix(vec3(0.35, 0.23, 0.13), vec3(0.52, 0.36, 0.22), d1) * (0.78 + 0.4 * fine);
            float band = 0.5 + 0.5 * sin(fragPos.y * 9.0 + d2 * 6.0);
            vec3 clay = mix(vec3(0.60, 0.33, 0.19), vec3(0.76, 0.47, 0.29), band * 0.6 + fine * 0.4);
            vec3 rock = mix(vec3(0.36, 0.36, 0.38), vec3(0.58, 0.57, 0.55), d2) * (0.72 + 0.45 * step(0.6, fine));
            // Grass only holds on ground that faces up; on steep faces it shows the soil beneath.
            float up = smoothstep(0.35, 0.75, n.y);
            vec3 albedo = grass * m.r * up + dirt * (m.g + m.r * (1.0 - up)) + clay * m.b + rock * m.a;
            finalColor = vec4(mix(albedo * light, fogColor, fogAmount), 1.0);
        }
        """;

    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 uv;
        // The sky sits at the far plane: drawn after the world, it shades only the pixels nothing else covers.
        void main() { uv = vertexTexCoord; gl_Position = mvp * vec4(vertexPosition, 1.0); gl_Position.z = gl_Position.w; }
        """;

    public const string SkyFragment = """
        #version 330
        in vec2 uv;
        uniform vec3 camRight; uniform vec3 camUp; uniform vec3 camForward;
        uniform vec2 tanHalf;
        uniform vec3 zenith; uniform vec3 horizon; uniform vec3 ground;
        uniform vec3 sunDir; uniform vec3 sunColor; uniform float sunSize;
        uniform float cloudiness; uniform vec3 cloudColor; uniform float time;
        uniform vec2 screenSize;
        uniform sampler2D texture0;
        out vec4 finalColor;
        float fbm(vec2 p) { vec4 a = texture(texture0, p * 0.25); return a.r * 0.55 + a.g * 0.3 + a.b * 0.15; }
        void main() {
            vec2 ndc = vec2(gl_FragCoord.x / screenSize.x * 2.0 - 1.0, gl_FragCoord.y / screenSize.y * 2.0 - 1.0);
            vec3 d = normalize(camForward + camRight * ndc.x * tanHalf.x + camUp * ndc.y * tanHalf.y);
            float h = d.y;
            vec3 c = h > 0.0 ? mix(horizon, zenith, pow(clamp(h, 0.0, 1.0), 0.55)) : mix(horizon, ground, clamp(-h * 4.0, 0.0, 1.0));
            vec3 l = normalize(-sunDir);
            float sd = max(dot(d, l), 0.0);
            c += sunColor * (smoothstep(1.0 - sunSize * 0.02, 1.0 - sunSize * 0.015, sd) * 2.0 + pow(sd, 64.0) * 0.35 + pow(sd, 6.0) * 0.12);
            if (h > 0.01) {
                vec2 p = d.xz / (h + 0.12) * 1.6 + vec2(time * 0.01, time * 0.004);
                float cl = smoothstep(1.0 - cloudiness, 1.0 - cloudiness + 0.35, fbm(p));
                vec3 cc = cloudColor * (0.85 + 0.25 * pow(sd, 4.0));
                c = mix(c, cc, cl * smoothstep(0.01, 0.15, h));
            }
            finalColor = vec4(c, 1.0);
        }
        """;
}
