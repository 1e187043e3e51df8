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

    // Shared lighting: a sun, a sky/ground hemisphere ambient, a touch of specular, and distance fog.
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
            float spec = pow(max(dot(n, h), 0.0), 8.0 + gloss * 56.0) * gloss * 0.6;
            vec3 lit = albedo * (amb + sunColor * diff * 0.95) + sunColor * spec * diff;
            return lit;
        }
        vec3 fog(vec3 c, vec3 pos) {
            float d = length(viewPos - pos);
            float f = 1.0 - exp(-pow(d * fogDensity, 1.6));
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

    // Terrain: four materials weighted per vertex (grass, dirt, clay, rock), each a procedural triplanar pattern.
    public const string TerrainFragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        out vec4 finalColor;
        """ + Lighting + """
        float hash(vec3 p) { p = fract(p * 0.3183099 + 0.1); p *= 17.0; return fract(p.x * p.y * p.z * (p.x + p.y + p.z)); }
        float noise(vec3 x) {
            vec3 i = floor(x); vec3 f = fract(x); f = f * f * (3.0 - 2.0 * f);
            return mix(mix(mix(hash(i), hash(i + vec3(1,0,0)), f.x), mix(hash(i + vec3(0,1,0)), hash(i + vec3(1,1,0)), f.x), f.y),
                       mix(mix(hash(i + vec3(0,0,1)), hash(i + vec3(1,0,1)), f.x), mix(hash(i + vec3(0,1,1)), hash(i + vec3(1,1,1)), f.x), f.y), f.z);
        }
        float fbm(vec3 p) { return noise(p) * 0.55 + noise(p * 2.1) * 0.3 + noise(p * 4.3) * 0.15; }
        vec3 tri(vec3 p, vec3 w, float s) {
            // Triplanar: three planar projections blended by the normal.
            float a = fbm(vec3(p.yz * s, 1.7)); float b = fbm(vec3(p.xz * s, 5.3)); float c = fbm(vec3(p.xy * s, 9.1));
            return vec3(a, b, c) * w;
        }
        void main() {
            vec3 n = normalize(fragNormal);
            vec3 w = pow(abs(n), vec3(4.0)); w /= (w.x + w.y + w.z);
            vec3 t1 = tri(fragPos, w, 2.3); float d1 = t1.x + t1.y + t1.z;
            vec3 t2 = tri(fragPos + 11.0, w, 7.0); float d2 = t2.x + t2.y + t2.z;
            vec4 m = fragColor; m /= max(m.r + m.g + m.b + m.a, 0.001);
            vec3 grass = mix(vec3(0.24, 0.48, 0.16), vec3(0.42, 0.62, 0.22), d1) * (0.85 + 0.3 * d2);
            vec3 dirt = mix(vec3(0.36, 0.24, 0.14), vec3(0.50, 0.35, 0.21), d1) * (0.8 + 0.35 * d2);
            float band = 0.5 + 0.5 * sin(fragPos.y * 9.0 + d1 * 3.0);
            vec3 clay = mix(vec3(0.62, 0.34, 0.20), vec3(0.74, 0.46, 0.28), band * 0.6 + d2 * 0.4);
            vec3 rock = mix(vec3(0.38, 0.38, 0.40), vec3(0.56, 0.55, 0.54), d1) * (0.75 + 0.4 * step(0.62, d2));
            // Grass only holds on ground that faces up; on steep faces it shows the soil beneath.
            float up = smoothstep(0.35, 0.75, n.y);
            vec3 albedo = grass * m.r * up + dirt * (m.g + m.r * (1.0 - up)) + clay * m.b + rock * m.a;
            vec3 c = shade(albedo, n, fragPos, 0.08);
            finalColor = vec4(fog(c, fragPos), 1.0);
        }
        """;

    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 uv;
        void main() { uv = vertexTexCoord; gl_Position = mvp * vec4(vertexPosition, 1.0); }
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
        out vec4 finalColor;
        float hash(vec2 p) { return fract(sin(dot(p, vec2(127.1, 311.7))) * 43758.5453); }
        float noise(vec2 x) { vec2 i = floor(x); vec2 f = fract(x); f = f*f*(3.0-2.0*f);
            return mix(mix(hash(i), hash(i+vec2(1,0)), f.x), mix(hash(i+vec2(0,1)), hash(i+vec2(1,1)), f.x), f.y); }
        float fbm(vec2 p) { float s = 0.0, a = 0.5; for (int i = 0; i < 5; i++) { s += a * noise(p); p *= 2.03; a *= 0.5; } return s; }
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
