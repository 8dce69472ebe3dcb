namespace Quillary.Desktop.Rendering;

/// <summary>The game's own GLSL 330 shaders. Attribute and matrix names are the ones raylib binds by default.</summary>
internal static class Shaders
{
    /// <summary>Shared vertex stage: world position, world normal, texture coordinate and vertex colour.</summary>
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;

        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;

        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// One directional light (Lambert, slightly wrapped so shadowed sides keep their shape), ambient
    /// light from a sky / equator / ground blend by the normal's height (a flat colour sets all three
    /// alike), emission, then fog by distance from the eye: 0 off, 1 linear, 2 exponential,
    /// 3 exponential squared. Alpha comes from the base colour and texture.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        in vec4 fragColor;

        uniform sampler2D texture0;
        uniform vec4 baseColor;
        uniform vec4 emission;
        uniform int useTexture;
        uniform int unlit;
        uniform int flipNormal;

        uniform vec3 lightDirection;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientEquator;
        uniform vec3 ambientGround;

        uniform int fogMode;
        uniform vec3 fogColor;
        uniform vec3 fogParams;
        uniform vec3 viewPosition;

        out vec4 finalColor;

        void main()
        {
            vec4 base = baseColor * fragColor;
            if (useTexture == 1) base *= texture(texture0, fragTexCoord);
            vec3 n = normalize(fragNormal);
            // Both sides of a two-sided surface shade as the side that faces the eye.
            if (flipNormal == 1 && dot(n, viewPosition - fragPosition) < 0.0) n = -n;

            vec3 color;
            if (unlit == 1)
            {
                color = base.rgb;
            }
            else
            {
                float up = clamp(n.y, -1.0, 1.0);
                vec3 ambient = up >= 0.0 ? mix(ambientEquator, ambientSky, up) : mix(ambientEquator, ambientGround, -up);
                float diffuse = max(dot(n, -lightDirection) * 0.9 + 0.1, 0.0);
                color = base.rgb * (ambient + lightColor * diffuse);
            }
            color += emission.rgb;

            if (fogMode != 0)
            {
                float d = length(viewPosition - fragPosition);
                float f;
                if (fogMode == 1) f = clamp((d - fogParams.x) / max(fogParams.y - fogParams.x, 0.0001), 0.0, 1.0);
                else if (fogMode == 2) f = 1.0 - exp(-fogParams.z * d);
                else { float k = fogParams.z * d; f = 1.0 - exp(-k * k); }
                color = mix(color, fogColor, f);
            }
            finalColor = vec4(color, base.a);
        }
        """;

    /// <summary>
    /// The outline: back faces pushed out along the smoothed normal by a fixed number of pixels in
    /// clip space, so the rim has the same width near and far.
    /// </summary>
    public const string OutlineVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;

        uniform mat4 mvp;
        uniform float outlineWidth;
        uniform vec2 screenSize;

        void main()
        {
            vec4 clip = mvp * vec4(vertexPosition, 1.0);
            vec4 clipNormal = mvp * vec4(vertexNormal, 0.0);
            vec2 dir = clipNormal.xy;
            float len = length(dir);
            if (len > 0.00001) dir /= len;
            clip.xy += dir * outlineWidth * 2.0 / screenSize * clip.w;
            gl_Position = clip;
        }
        """;

    /// <summary>A flat colour (outline rims and highlight fills).</summary>
    public const string FlatFragment = """
        #version 330
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = colDiffuse; }
        """;

    /// <summary>Plain vertex stage for the fill: no inflation.</summary>
    public const string FlatVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The background: a vertical blend from bottom to top, bent so it is half way at the midpoint,
    /// with a little ordered noise against banding.
    /// </summary>
    public const string GradientFragment = """
        #version 330
        uniform vec4 topColor;
        uniform vec4 bottomColor;
        uniform float midpoint;
        uniform vec2 viewOrigin;
        uniform vec2 viewSize;
        out vec4 finalColor;

        void main()
        {
            float h = clamp((gl_FragCoord.y - viewOrigin.y) / max(viewSize.y, 1.0), 0.0, 1.0);
            float m = clamp(midpoint, 0.01, 0.99);
            float t = h <= m ? 0.5 * h / m : 0.5 + 0.5 * (h - m) / (1.0 - m);
            vec4 c = mix(bottomColor, topColor, t);
            float noise = fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715))));
            c.rgb += (noise - 0.5) / 255.0;
            finalColor = vec4(c.rgb, 1.0);
        }
        """;

    /// <summary>Vertex stage of 2D quads drawn through raylib's batch (positions already in screen space).</summary>
    public const string ScreenVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;
}
