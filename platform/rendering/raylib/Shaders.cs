namespace Platform.Rendering.Gpu;

/// <summary>
/// GLSL of the scene shader and the lens shader. Light and fog are worked out per vertex: on a software
/// rasteriser the fragment stage is where the time goes, and linear fog in eye depth interpolates exactly.
/// </summary>
internal static class Shaders
{
    public const string SceneVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform vec4 colDiffuse;
        uniform vec4 uvTransform;     // scale xy, offset zw
        uniform vec4 emission;        // rgb added, w: 1 lit, 0 unlit
        uniform vec3 lightDir;        // the way the light travels, world space
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 fogParams;       // start, end, on
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out float fragFog;
        void main()
        {
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            vec4 base = vertexColor * colDiffuse;
            vec3 light = vec3(1.0);
            if (emission.w > 0.5)
            {
                vec3 n = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
                float diffuse = max(dot(n, -lightDir), 0.0);
                light = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5) + lightColor * diffuse;
            }
            fragColor = vec4(base.rgb * light + emission.rgb, base.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            // clip w is the distance in front of the eye
            fragFog = fogParams.z > 0.5 ? clamp((fogParams.y - gl_Position.w) / max(fogParams.y - fogParams.x, 0.0001), 0.0, 1.0) : 1.0;
        }
        """;

    public const string SceneFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in float fragFog;
        uniform sampler2D texture0;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor;
            finalColor = vec4(mix(fogColor, c.rgb, fragFog), c.a);
        }
        """;

    /// <summary>The same without a texture: the colour alone, fogged.</summary>
    public const string SceneFragmentPlain = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in float fragFog;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(mix(fogColor, fragColor.rgb, fragFog), fragColor.a);
        }
        """;

    /// <summary>
    /// The stock soft particle dot worked out from the quad's texture coordinates instead of sampled: the same
    /// round falloff as the soft-dot texture, with no texture fetch for thousands of blended quads.
    /// </summary>
    public const string SceneFragmentDot = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in float fragFog;
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main()
        {
            float a = clamp(1.0 - length(fragTexCoord * 2.0 - 1.0), 0.0, 1.0);
            a = a * a * (3.0 - 2.0 * a);
            finalColor = vec4(mix(fogColor, fragColor.rgb, fragFog), fragColor.a * a);
        }
        """;

    /// <summary>
    /// The sky's gradient, given in the view's normalised device coordinates and put on the far plane: drawn after
    /// the opaque scene, the depth test drops every pixel the scene already covered before it is shaded.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexColor;
        out vec4 fragColor;
        void main()
        {
            fragColor = vertexColor;
            gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;

    /// <summary>
    /// The sky of a VR eye, which may look any way at all: each corner of the far-plane quad carries its
    /// direction in the world, and every pixel takes its colour from how high its own direction points, from
    /// the horizon's colour level with the horizon (and below it, as the cleared view) to the top colour from
    /// <c>fullHeight</c> (the sine of that elevation) up, straight overhead included.
    /// </summary>
    public const string SkyDirectionVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        out vec3 fragDir;
        void main()
        {
            fragDir = vertexNormal;
            gl_Position = vec4(vertexPosition.xy, 1.0, 1.0);
        }
        """;

    public const string SkyDirectionFragment = """
        #version 330
        in vec3 fragDir;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform float fullHeight;
        out vec4 finalColor;
        void main()
        {
            float up = normalize(fragDir).y;
            float t = clamp(up / fullHeight, 0.0, 1.0);
            finalColor = vec4(mix(skyHorizon, skyTop, t), 1.0);
        }
        """;

    /// <summary>
    /// The lens pass's cells, given straight in normalised device coordinates: the texture coordinate of the
    /// side-by-side image where each corner sits, which the fragment stage bends.
    /// </summary>
    public const string LensVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            gl_Position = vec4(vertexPosition.xy, 0.0, 1.0);
        }
        """;

    /// <summary>
    /// Barrel distortion per eye half of a side-by-side image, and the comfort vignette on the way: bands of
    /// black of rising strength around a clear round window, measured in the eye image's pixels from its centre,
    /// then full black (what rings blended over the eye image used to do, without a second pass over it).
    /// </summary>
    public const string LensFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 lens;            // k1, k2, scale, eye aspect (width / height of one eye)
        uniform vec4 vignette;        // clear radius, soft width (pixels of the eye image), on (> 0.5), bands
        uniform vec2 targetSize;      // pixels of the side-by-side image
        out vec4 finalColor;
        void main()
        {
            bool left = fragTexCoord.x < 0.5;
            vec2 centre = vec2(left ? 0.25 : 0.75, 0.5);
            // to a square space around the lens centre: x spans one eye, y the full height
            vec2 p = (fragTexCoord - centre) * vec2(4.0 * lens.w, 2.0) / max(lens.w, 1.0);
            float r2 = dot(p, p);
            vec2 q = p * (1.0 + lens.x * r2 + lens.y * r2 * r2) * lens.z;
            vec2 uv = centre + q * max(lens.w, 1.0) / vec2(4.0 * lens.w, 2.0);
            float lo = left ? 0.0 : 0.5;
            if (uv.x < lo || uv.x > lo + 0.5 || uv.y < 0.0 || uv.y > 1.0) { finalColor = vec4(0.0, 0.0, 0.0, 1.0); return; }
            vec3 c = texture(texture0, uv).rgb;
            if (vignette.z > 0.5)
            {
                float r = length((uv - centre) * targetSize);
                float band = floor((r - vignette.x) / vignette.y * vignette.w);
                // band i of n darkens by floor(255 (i + 1) / (n + 1)) / 255; past the last band it is black
                float dark = r < vignette.x ? 0.0 : band >= vignette.w ? 1.0 : floor(255.0 * (band + 1.0) / (vignette.w + 1.0)) / 255.0;
                c *= 1.0 - dark;
            }
            finalColor = vec4(c, 1.0);
        }
        """;
}
