namespace Versecraft.Engine.Rendering.Effects;

/// <summary>
/// Fragment shader bodies of the stock image effects (they follow <see cref="ImageEffectPass.Header"/>). Each reads
/// <c>texture0</c> and the shared uniforms <c>time</c>, <c>width</c>, <c>height</c>, plus its own, all floats.
/// They are written for GLSL 330 and stay cheap enough for software OpenGL at 720p.
/// </summary>
public static class EffectShaders
{
    private const string Common = """
        uniform float time;
        uniform float width;
        uniform float height;
        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
        float hash(vec2 p) { return fract(sin(dot(p, vec2(12.9898, 78.233))) * 43758.5453); }
        vec2 texel() { return vec2(1.0 / max(width, 1.0), 1.0 / max(height, 1.0)); }

        """;

    /// <summary>Grey tones; <c>amount</c> 0..1 blends from the colour picture, <c>contrast</c> around 1.</summary>
    public const string BlackAndWhite = Common + """
        uniform float amount;
        uniform float contrast;
        void main() {
            vec4 c = texture(texture0, fragTexCoord);
            float g = clamp((luma(c.rgb) - 0.5) * contrast + 0.5, 0.0, 1.0);
            finalColor = vec4(mix(c.rgb, vec3(g), amount), c.a);
        }
        """;

    /// <summary>Brown old-photo tones; <c>amount</c> 0..1.</summary>
    public const string Sepia = Common + """
        uniform float amount;
        void main() {
            vec4 c = texture(texture0, fragTexCoord);
            vec3 s = vec3(dot(c.rgb, vec3(0.393, 0.769, 0.189)), dot(c.rgb, vec3(0.349, 0.686, 0.168)), dot(c.rgb, vec3(0.272, 0.534, 0.131)));
            finalColor = vec4(mix(c.rgb, min(s, vec3(1.0)), amount), c.a);
        }
        """;

    /// <summary>Faded warm film: lifted blacks, a yellow cast, dark corners and moving grain (<c>amount</c>, <c>grain</c>).</summary>
    public const string Vintage = Common + """
        uniform float amount;
        uniform float grain;
        void main() {
            vec4 c = texture(texture0, fragTexCoord);
            vec3 v = c.rgb * vec3(1.0, 0.92, 0.72) * 0.82 + vec3(0.12, 0.09, 0.05);
            vec2 d = fragTexCoord - 0.5;
            v *= 1.0 - dot(d, d) * 1.4;
            float n = hash(floor(fragTexCoord * vec2(width, height) / 2.0) + floor(time * 24.0)) - 0.5;
            v += n * grain;
            finalColor = vec4(mix(c.rgb, clamp(v, 0.0, 1.0), amount), c.a);
        }
        """;

    /// <summary>Darkened edges: <c>amount</c> how dark, <c>radius</c> where the darkening starts (0..1 of the half diagonal), <c>softness</c>.</summary>
    public const string Vignette = Common + """
        uniform float amount;
        uniform float radius;
        uniform float softness;
        void main() {
            vec4 c = texture(texture0, fragTexCoord);
            float d = length((fragTexCoord - 0.5) * 2.0) / 1.41421;
            float k = smoothstep(radius, radius + max(softness, 0.001), d);
            finalColor = vec4(c.rgb * (1.0 - k * amount), c.a);
        }
        """;

    /// <summary>Red and blue pulled apart by <c>offset</c> pixels along <c>angle</c> degrees.</summary>
    public const string RgbSplit = Common + """
        uniform float offset;
        uniform float angle;
        void main() {
            float a = radians(angle);
            vec2 o = vec2(cos(a), sin(a)) * offset * texel();
            vec4 c = texture(texture0, fragTexCoord);
            float r = texture(texture0, fragTexCoord + o).r;
            float b = texture(texture0, fragTexCoord - o).b;
            finalColor = vec4(r, c.g, b, c.a);
        }
        """;

    /// <summary>Digital breakup: bands of rows jump sideways with split colours, changing <c>speed</c> times a second; <c>amount</c> 0..1.</summary>
    public const string Glitch = Common + """
        uniform float amount;
        uniform float speed;
        void main() {
            float step = floor(time * max(speed, 0.1));
            float band = floor(fragTexCoord.y * 24.0);
            float h = hash(vec2(band, step));
            float shift = h > 1.0 - 0.35 * amount ? (hash(vec2(step, band + 7.0)) - 0.5) * 0.25 * amount : 0.0;
            vec2 uv = vec2(fract(fragTexCoord.x + shift), fragTexCoord.y);
            float split = 14.0 * amount * texel().x;
            vec4 c = texture(texture0, uv);
            float r = texture(texture0, uv + vec2(split, 0.0)).r;
            float b = texture(texture0, uv - vec2(split, 0.0)).b;
            float line = mod(floor(fragTexCoord.y * height), 3.0) < 1.0 ? 1.0 - 0.12 * amount : 1.0;
            finalColor = vec4(vec3(r, c.g, b) * line, c.a);
        }
        """;

    /// <summary>
    /// A soft blur of <c>radius</c> pixels: the centre and two rings of eight taps (at a third and at the full radius,
    /// the outer ring turned half a step), weighted like a Gaussian; the texture's own filtering smooths between taps.
    /// </summary>
    public const string Blur = Common + """
        uniform float radius;
        void main() {
            vec2 t = texel() * radius;
            vec4 sum = texture(texture0, fragTexCoord) * 0.2;
            for (int i = 0; i < 8; i++) {
                float a = float(i) * 0.785398;
                vec2 inner = vec2(cos(a), sin(a)) * 0.36;
                vec2 outer = vec2(cos(a + 0.392699), sin(a + 0.392699));
                sum += texture(texture0, fragTexCoord + inner * t) * 0.06;
                sum += texture(texture0, fragTexCoord + outer * t) * 0.04;
            }
            finalColor = sum;
        }
        """;

    /// <summary>Square blocks of <c>size</c> pixels, each one colour.</summary>
    public const string Pixelate = Common + """
        uniform float size;
        void main() {
            vec2 cell = max(size, 1.0) * texel();
            vec2 uv = (floor(fragTexCoord / cell) + 0.5) * cell;
            finalColor = texture(texture0, uv);
        }
        """;

    /// <summary>A mirrored picture: <c>mode</c> 0 left half onto the right, 1 top half onto the bottom, 2 both (four-way).</summary>
    public const string Mirror = Common + """
        uniform float mode;
        void main() {
            vec2 uv = fragTexCoord;
            if (mode < 0.5 || mode > 1.5) { uv.x = uv.x > 0.5 ? 1.0 - uv.x : uv.x; }
            if (mode > 0.5) { uv.y = uv.y < 0.5 ? 1.0 - uv.y : uv.y; }
            finalColor = texture(texture0, uv);
        }
        """;

    /// <summary>Warm light washing in from a corner and drifting over time: <c>amount</c> 0..1, <c>speed</c>.</summary>
    public const string LightLeak = Common + """
        uniform float amount;
        uniform float speed;
        void main() {
            vec4 c = texture(texture0, fragTexCoord);
            float t = time * speed;
            vec2 p1 = vec2(0.05 + 0.25 * sin(t * 0.7), 0.9 + 0.1 * cos(t * 0.5));
            vec2 p2 = vec2(0.95 + 0.05 * cos(t * 0.6), 0.15 + 0.2 * sin(t * 0.9));
            float g1 = exp(-pow(distance(fragTexCoord, p1) * 2.2, 2.0));
            float g2 = exp(-pow(distance(fragTexCoord, p2) * 3.0, 2.0));
            vec3 leak = vec3(1.0, 0.45, 0.12) * g1 + vec3(1.0, 0.25, 0.45) * g2 * 0.8;
            vec3 screen = 1.0 - (1.0 - c.rgb) * (1.0 - leak * amount);
            finalColor = vec4(screen, c.a);
        }
        """;
}
