namespace DigSite.Engine.Rendering.Raylib;

/// <summary>The GLSL 330 programs of the world renderer.</summary>
internal static class Shaders
{
    /// <summary>The vertex program of models (props, gems, figures), with or without the sun's shadow map.</summary>
    public static string LitVertex(bool shadowMap) => Header(1, shadowMap) + ShadowVertex + "\n" + """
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
            SET_SHADOW(fragPos);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Shared lighting: a sun (shadowed where the map covers), a sky/ground hemisphere ambient, a touch of
    // glossy shine, and distance fog.
    private const string Lighting = """
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambient;
        uniform vec3 fogColor;
        uniform float fogDensity;
        uniform vec3 viewPos;
        vec3 shade(vec3 albedo, vec3 n, vec3 pos, float gloss, float sun) {
            vec3 l = normalize(-sunDir);
            float diff = max(dot(n, l), 0.0) * sun;
            float hemi = 0.5 + 0.5 * n.y;
            vec3 amb = ambient * mix(0.55, 1.15, hemi);
            vec3 v = normalize(viewPos - pos);
            vec3 h = normalize(l + v);
            float shine = pow(max(dot(n, h), 0.0), 8.0 + gloss * 56.0) * gloss * 0.6;
            return albedo * (amb + sunColor * diff * 0.95) + sunColor * shine * diff;
        }
        vec3 fog(vec3 c, vec3 pos) {
            float d = length(viewPos - pos);
            float k = d * fogDensity;
            float f = 1.0 - exp(-k * k * 1.3);
            return mix(c, fogColor, clamp(f, 0.0, 1.0));
        }
        """;


    // The player's headlamp: a cone from near the camera along the view, soft at its rim, fading with distance.
    // Off (a black lamp colour) it costs one test: the same for every pixel of a draw.
    private const string Lamp = """
        uniform vec3 lampPos;
        uniform vec3 lampDir;
        uniform vec3 lampColor;
        uniform vec3 lampShape;
        vec3 headlamp(vec3 pos, vec3 n, out vec3 l) {
            l = vec3(0.0, 1.0, 0.0);
            if (lampColor.r + lampColor.g + lampColor.b <= 0.0) return vec3(0.0);
            vec3 to = lampPos - pos;
            float d2 = dot(to, to);
            l = to * inversesqrt(max(d2, 1e-4));
            float cone = clamp((dot(-l, lampDir) - lampShape.x) * lampShape.y, 0.0, 1.0);
            float reach = clamp(1.0 - d2 * lampShape.z, 0.0, 1.0);
            float fall = cone * cone * reach * reach / (1.0 + d2 * 0.006);
            // Wrapped a little round the surface: a wall the beam only grazes (up a shaft, along a tunnel) still shows.
            return lampColor * (fall * max(dot(n, l) * 0.7 + 0.3, 0.0));
        }
        """;

    /// <summary>
    /// The pixel program of models. Gems glint: a rim of their own colour and facets that flash white in turn
    /// as the view or the sun catches them. The depth test keeps a buried gem hidden: nothing here shows
    /// through the ground.
    /// </summary>
    public static string LitFragment(bool shadowMap) => Header(1, shadowMap) + """
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float gloss;
        uniform float unlit;
        uniform vec4 highlight;
        uniform float glint;
        uniform float time;
        out vec4 finalColor;
        """ + "\n" + Lighting + "\n" + Lamp + "\n" + ShadowLookup + "\n" + """
        void main() {
            vec4 base = colDiffuse * fragColor;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 c = base.rgb;
            vec3 lampL;
            vec3 lamp = vec3(0.0);
            if (unlit < 0.5) {
                lamp = headlamp(fragPos, n, lampL);
                c = shade(base.rgb, n, fragPos, gloss, sunShadow()) + base.rgb * lamp;
            }
            c += emission;
            vec3 v = normalize(viewPos - fragPos);
            if (glint > 0.0) {
                float rim = pow(1.0 - max(dot(n, v), 0.0), 2.5);
                float spark = pow(max(dot(reflect(-v, n), normalize(-sunDir)), 0.0), 36.0);
                // In the lamp's beam a facet turned back at the player flashes as it would in the sun.
                float lampSpark = pow(max(dot(reflect(-v, n), lampL), 0.0), 24.0) * min(dot(lamp, vec3(0.6)), 1.0);
                float twinkle = pow(0.5 + 0.5 * sin(time * 2.7 + dot(n, vec3(12.9, 78.2, 37.7))), 12.0);
                c += (base.rgb * rim * (1.1 + lamp.g) + vec3(1.0, 0.98, 0.9) * (spark * 1.4 + lampSpark * 1.6 + twinkle * 0.6)) * glint;
            }
            // A soft shoulder on the brightest channel, hue kept: a pale gem close in the lamp's beam keeps its
            // facets instead of burning out into one flat white shape.
            float peak = max(c.r, max(c.g, c.b));
            if (peak > 0.7) c *= (0.7 + 0.3 * (1.0 - exp((0.7 - peak) / 0.3))) / peak;
            if (highlight.a > 0.0) {
                float rim = 1.0 - max(dot(n, v), 0.0);
                c = mix(c, highlight.rgb, clamp(pow(rim, 1.5) * highlight.a + 0.15 * highlight.a, 0.0, 1.0));
            }
            finalColor = vec4(fog(c, fragPos), base.a);
        }
        """;

    /// <summary>Depth only, for the sun's shadow map.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    // Shadow lookups shared by the lit and terrain programs: one filtered comparison (2×2 samples) in the sun's
    // shadow map, fading out towards the map's edge so no seam shows where it ends.
    private const string ShadowLookup = """
        #if defined(SHADOW_MAP) && !defined(SHADOW_PER_VERTEX)
        uniform sampler2DShadow texture2;
        in vec3 shadowCoord;
        float sunShadow() {
            vec3 c = shadowCoord;
            float edge = clamp(min(min(c.x, c.y), min(1.0 - c.x, 1.0 - c.y)) * 16.0, 0.0, 1.0);
            float lit = texture(texture2, vec3(c.xy, c.z - 0.0015));
            return mix(1.0, lit, edge);
        }
        #else
        float sunShadow() { return 1.0; }
        #endif
        """;

    // The same lookup made per vertex, where the ground's vertices lie closer together than its shadows' detail
    // matters (the terrain below high quality): a fetch for each vertex instead of each pixel.
    private const string ShadowVertex = """
        #if defined(SHADOW_MAP) && defined(SHADOW_PER_VERTEX)
        uniform mat4 shadowMatrix;
        uniform sampler2DShadow texture2;
        float vertexShadow(vec3 p, vec3 n) {
            vec3 c = (shadowMatrix * vec4(p + n * 0.05, 1.0)).xyz * 0.5 + 0.5;
            float edge = clamp(min(min(c.x, c.y), min(1.0 - c.x, 1.0 - c.y)) * 16.0, 0.0, 1.0);
            return mix(1.0, texture(texture2, vec3(c.xy, c.z - 0.0015)), edge);
        }
        #define SET_SHADOW(p)
        #elif defined(SHADOW_MAP)
        uniform mat4 shadowMatrix;
        out vec3 shadowCoord;
        float vertexShadow(vec3 p, vec3 n) { return 1.0; }
        // Looked up a little off the surface along its normal, so a face does not shadow itself.
        #define SET_SHADOW(p) shadowCoord = (shadowMatrix * vec4(p + fragNormal * 0.05, 1.0)).xyz * 0.5 + 0.5
        #else
        float vertexShadow(vec3 p, vec3 n) { return 1.0; }
        #define SET_SHADOW(p)
        #endif
        """;

    /// <summary>
    /// The terrain's vertex program, for a picture quality (0 low, 1 medium, 2 high), with or without the sun's
    /// shadow map, for the layered ground or for untouched turf alone. Everything the light is made of varies
    /// slowly over the ground, so it is worked out here, once a vertex, and the pixel program only multiplies: the
    /// software rasteriser runs every line of a pixel program for every pixel, whatever it branches on. Below
    /// high quality the sun's share, shadow included, is folded in too; at high the shadow is looked up per pixel.
    /// The headlamp is the exception on dug ground, where it is worked out per pixel: close up, in a shaft or a
    /// cave, its beam is narrower than the triangles it falls on.
    /// </summary>
    public static string TerrainVertex(int quality, bool shadowMap, bool layered) => Header(quality, shadowMap) + TerrainShadow(quality) + Layered(layered) + ShadowVertex + "\n" + """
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
        uniform vec4 layerTops;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 ground;
        out vec3 lighting;
        out float fog;
        #ifdef LAYERED
        out vec3 glow;
        #endif
        #if QUALITY >= 2
        out vec3 sunLight;
        #endif
        """ + "\n" + Lamp + "\n" + """
        void main() {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragNormal = n;
            // The packed ground word: depth below the original surface, how shut in, a painted material. The depth
            // byte counts sixteenths of a metre down to 3 m, sixths below (GroundVertex).
            float code = vertexColor.r * 255.0;
            float depth = max(code / 16.0 - 1.0, 3.0 + (code - 64.0) / 6.0);
            float paint = floor(vertexColor.b * 255.0 + 0.5);
            // A painted material stands in for the depth its layer lies at.
            if (paint > 0.5) depth = paint < 1.5 ? 0.0 : paint < 2.5 ? layerTops.x + 0.4 : paint < 3.5 ? layerTops.y + 0.5 : layerTops.w + 0.5;
            // Sky light shut out inside a pit: by the ground closing over it and, a little, by depth.
            float shut = vertexColor.g;
            float sunk = smoothstep(0.05, 1.2, depth);
            float sky = (1.0 - 0.8 * shut) * mix(1.0, 0.45, sunk);
            float sun = max(dot(n, normalize(-sunDir)), 0.0) * vertexShadow(fragPos, n) * 0.95 * (1.0 - 0.55 * shut) * mix(1.0, 0.68, sunk);
        #ifdef LAYERED
            // Dug ground takes the lamp per pixel: close up its beam is narrower than the ground's triangles.
            vec3 lamp = vec3(0.0);
        #else
            vec3 lampL;
            vec3 lamp = headlamp(fragPos, n, lampL);
        #endif
            lighting = ambient * (0.55 + 0.6 * (0.5 + 0.5 * n.y)) * sky + lamp;
        #if QUALITY >= 2
            sunLight = sunColor * sun;
        #else
            lighting += sunColor * sun;
        #endif
        #ifdef LAYERED
            // The veins glint where light falls on them, most in the lamp's beam.
            glow = lamp + sunColor * sun * 0.3;
        #endif
            float dist = length(viewPos - fragPos);
            float k = dist * fogDensity;
            fog = clamp(1.0 - exp(-k * k * 1.3), 0.0, 1.0);
            // Broad colour drift over tens of metres, so the close-up tile never shows as a repeat.
            float broad = 0.5 + 0.25 * (sin(fragPos.x * 0.13 + sin(fragPos.z * 0.09) * 1.7) + sin(fragPos.z * 0.11 + sin(fragPos.x * 0.07) * 1.3));
            // Turf: the untouched top, and where it is cut, only what still faces up. A hillside nobody dug keeps
            // its grass however steep it is.
            float up = max(smoothstep(0.42, 0.7, n.y), 1.0 - smoothstep(0.02, 0.1, depth));
            // How much of the close-up detail shows: all of it near, fading by 40 m.
            float near = clamp(1.3 - dist / 40.0, 0.0, 1.0);
            ground = vec4(depth, up, near, broad);
            SET_SHADOW(fragPos);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The terrain's pixel program. Untouched turf, the most of what the player sees, has a program of its own:
    /// grass from the detail tile and the broad drift, lit, fogged. The layered one draws what digging laid bare,
    /// from the depth below the original surface (the bedrock floor from the height): turf only on the untouched
    /// top, with a crisp, ragged edge where a cut begins; under it a dark rooty topsoil, soil, banded clay,
    /// speckled gravel, cracked stone, crystal with glinting veins and the near-black floor, each drawn from its
    /// row of the look table, their boundaries wobbling. One close-up detail fetch (three, blended, at high
    /// quality) gives every layer its grain; its contrast fades with distance.
    /// </summary>
    public static string TerrainFragment(int quality, bool shadowMap, bool layered) => Header(quality, shadowMap) + TerrainShadow(quality) + Layered(layered) + LookTable + """
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec4 ground;
        in vec3 lighting;
        in float fog;
        #ifdef LAYERED
        in vec3 glow;
        #endif
        #if QUALITY >= 2
        in vec3 sunLight;
        #endif
        uniform sampler2D texture0;
        uniform vec3 fogColor;
        uniform vec4 layerTops;
        uniform vec4 layerDeep;
        out vec4 finalColor;
        """ + "\n" + ShadowLookup + "\n" + (layered ? Lamp : "") + "\n" + """
        #define LAYER(i, s) { float w_ = s; dark = mix(dark, LOOK_DARK_##i, w_); light = mix(light, LOOK_LIGHT_##i, w_); feat = mix(feat, LOOK_FEATURES_##i, w_); }
        void main() {
            vec3 a = abs(fragNormal);
            vec3 p = fragPos * 1.35;
        #if QUALITY >= 2
            vec3 n = normalize(fragNormal);
            vec3 w = n * n; w *= w; w /= (w.x + w.y + w.z);
            vec4 t = texture(texture0, p.zy) * w.x + texture(texture0, p.xz) * w.y + texture(texture0, p.xy) * w.z;
            vec3 lit = lighting + sunLight * sunShadow();
        #else
            // The tile's plane by the larger part of the (unnormalised) normal: up where it faces within 53° of up.
            vec4 t = texture(texture0, a.y * a.y > 0.36 * dot(a, a) ? p.xz : (a.x > a.z ? p.zy : p.xy));
            vec3 lit = lighting;
        #endif
        #ifdef LAYERED
            vec3 lampL;
            vec3 lampLit = headlamp(fragPos, normalize(fragNormal), lampL);
            lit += lampLit;
        #endif
            float depth = ground.x;
            float near = ground.z;
            float broad = ground.w;
            vec3 grass = mix(vec3(0.21, 0.40, 0.12), vec3(0.42, 0.62, 0.20), clamp(broad * 0.9 + (t.a - 0.5) * 0.5, 0.0, 1.0));
            grass *= 1.0 + near * (1.05 * t.r - 0.55);
        #ifdef LAYERED
            float wob = (t.a - 0.5) * 0.5 + (broad - 0.5) * 0.8;
            // The edge of the turf is one pixel wide wherever it falls.
            float cut = depth - (layerDeep.y + (t.b - 0.5) * 0.06);
        #if QUALITY >= 1
            float turf = clamp(0.5 - cut / max(fwidth(depth) * 1.5, 0.002), 0.0, 1.0) * ground.y;
        #else
            float turf = step(cut, 0.0) * ground.y;
        #endif
            // Near the top the boundary barely wobbles (the topsoil is a thin band); deeper ones are ragged. The
            // look of each layer is the table's, written into the program as constants (the software rasteriser
            // fetches uniform arrays slowly).
            float deep = depth + wob * 1.1;
            vec4 dark = LOOK_DARK_0, light = LOOK_LIGHT_0, feat = LOOK_FEATURES_0;
            LAYER(1, smoothstep(layerTops.x - 0.06, layerTops.x + 0.06, depth + wob * 0.25))
            LAYER(2, smoothstep(layerTops.y - 0.15, layerTops.y + 0.15, deep))
            LAYER(3, smoothstep(layerTops.z - 0.2, layerTops.z + 0.2, deep))
            LAYER(4, smoothstep(layerTops.w - 0.2, layerTops.w + 0.2, deep))
            LAYER(5, smoothstep(layerDeep.x - 0.2, layerDeep.x + 0.2, deep))
            LAYER(6, smoothstep(layerDeep.z + 0.15, layerDeep.z - 0.15, fragPos.y + wob * 0.4))
            // Bands in the clay, cracks along the tile's cell edges, veins along one contour of its broad wobble.
            float band = abs(fract(fragPos.y * 1.45 + wob * 0.9 + t.b * 0.25) * 2.0 - 1.0);
            float k = 0.5 + (broad - 0.5) * 0.5 + (band - 0.5) * feat.x;
            float shade = 1.0 - (1.0 - smoothstep(0.36, 0.43, t.g)) * feat.y * near;
            float vein = feat.z * (1.0 - smoothstep(0.0, 0.045, abs(t.a - 0.5 + (t.b - 0.5) * 0.12)));
            // The grain: crumbs and pebbles (the tile's green), a fine speckle (its blue).
            k = clamp(k + (t.g - 0.55) * light.a * near, 0.0, 1.0);
            vec3 under = mix(dark.rgb, light.rgb, k) * shade * (1.0 + (t.b - 0.5) * dark.a * near);
            under = mix(under, VEIN_COLOR, vein * 0.75);
            vec3 albedo = mix(under, grass, turf);
            vein *= 1.0 - turf;
            vec3 c = albedo * lit + VEIN_COLOR * (vein * (0.35 + t.b)) * (glow + lampLit);
        #else
            vec3 c = grass * lit;
        #endif
            finalColor = vec4(mix(c, fogColor, fog), 1.0);
        }
        """;

    private static string Layered(bool layered) => layered ? "#define LAYERED\n" : "";

    // Below high quality the ground's sun shadow is looked up per vertex (see ShadowVertex).
    private static string TerrainShadow(int quality) => quality < 2 ? "#define SHADOW_PER_VERTEX\n" : "";

    // The look table as the terrain program's constants: LOOK_DARK_i (colour, speckle), LOOK_LIGHT_i (colour,
    // crumbs), LOOK_FEATURES_i (bands, cracks, veins) for each layer i, and the veins' colour.
    private static readonly string LookTable = BuildLookTable();

    private static string BuildLookTable()
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        string Vec(System.Numerics.Vector4 v) => string.Create(inv, $"vec4({v.X:0.0####}, {v.Y:0.0####}, {v.Z:0.0####}, {v.W:0.0####})");
        var b = new System.Text.StringBuilder();
        for (var i = 0; i < GroundLook.Table.Count; i++)
        {
            var look = GroundLook.Table[i];
            b.Append(inv, $"#define LOOK_DARK_{i} {Vec(look.DarkAndSpeckle)}\n");
            b.Append(inv, $"#define LOOK_LIGHT_{i} {Vec(look.LightAndCrumbs)}\n");
            b.Append(inv, $"#define LOOK_FEATURES_{i} {Vec(look.Features)}\n");
        }
        var vein = GroundLook.VeinColor;
        b.Append(string.Create(inv, $"#define VEIN_COLOR vec3({vein.R:0.0####}, {vein.G:0.0####}, {vein.B:0.0####})\n"));
        return b.ToString();
    }

    private static string Header(int quality, bool shadowMap) =>
        "#version 330\n#define QUALITY " + quality + "\n" + (shadowMap ? "#define SHADOW_MAP\n" : "");

    /// <summary>
    /// Only the texture, for the stretch of the world over the screen: the software rasteriser takes its quick
    /// path for plain textured rectangles only when the pixel program does nothing but sample.
    /// </summary>
    public const string StretchFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord); }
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
