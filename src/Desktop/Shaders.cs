namespace Tinkerlo.Desktop;

/// <summary>
/// The lit shaders for meshes: one sun, ambient, a few point lights, soft shine and a touch of rim
/// light. <see cref="VertexLit"/> lights at the corners and only blends colours per pixel (the
/// games' meshes are flat-coloured, low and finely cut, so it looks the same at a fraction of the
/// pixel cost); <see cref="PixelLitFragment"/> lights every pixel, for shine on large flat faces,
/// where corners alone would miss the highlight. Each comes plain too, for meshes without a
/// picture: no texture is read, and the corner-lit one finishes each corner's colour before it
/// is blended, so a pixel only takes its blend (a part is one colour, so this is the same sum).
/// Merged meshes carry their gloss and unlit flag in their texture coordinates, so that parts of
/// any shine go into one draw, nearest first.
/// </summary>
static class Shaders
{
    // The light terms shared by both: n is the normal turned to face the viewer, v the view direction.
    const string Light = """
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform int pointCount;
        uniform vec3 pointPos[4];
        uniform vec3 pointColor[4];
        uniform float pointRange[4];
        // What multiplies the surface colour, and the shine added on top.
        void light(vec3 pos, vec3 n, float gloss, out vec3 diffuse, out vec3 shine)
        {
            vec3 v = normalize(viewPos - pos);
            if (dot(n, v) < 0.0) n = -n;
            vec3 l = normalize(-lightDir);
            diffuse = ambient + lightColor * max(dot(n, l), 0.0);
            shine = vec3(0.0);
            if (gloss > 0.0)
            {
                vec3 h = normalize(l + v);
                shine = lightColor * (pow(max(dot(n, h), 0.0), mix(8.0, 90.0, gloss)) * gloss * 0.55);
            }
            for (int i = 0; i < pointCount; i++)
            {
                vec3 d = pointPos[i] - pos;
                float dist = length(d);
                float att = clamp(1.0 - dist / pointRange[i], 0.0, 1.0);
                diffuse += pointColor[i] * max(dot(n, d / max(dist, 0.0001)), 0.0) * att * att;
            }
            // A touch of rim light keeps shapes readable against dark backgrounds.
            diffuse += vec3(pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.15);
        }
        """;

    // What Raylib hands every mesh shader, and the look of what is drawn: a merged mesh
    // (perVertex 1) has each part's gloss and unlit flag in its texture coordinates.
    const string VertexInputs = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform float gloss;
        uniform float unlit;
        uniform float perVertex;
        vec2 look() { return perVertex > 0.5 ? vertexTexCoord : vec2(gloss, unlit); }
        """ + "\n";

    const string FragmentInputs = """
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec2 texScale;
        uniform vec3 emission;
        out vec4 finalColor;
        """;

    public const string VertexLit = VertexInputs + """
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragDiffuse;
        out vec3 fragShine;
        """ + "\n" + Light + "\n" + """
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            if (unlit > 0.5) { fragDiffuse = vec3(1.0); fragShine = vec3(0.0); }
            else light(vec3(matModel * vec4(vertexPosition, 1.0)), normalize(vec3(matNormal * vec4(vertexNormal, 0.0))), gloss, fragDiffuse, fragShine);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string VertexLitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragDiffuse;
        in vec3 fragShine;
        """ + "\n" + FragmentInputs + "\n" + """
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord * texScale) * colDiffuse * fragColor;
            finalColor = vec4(base.rgb * fragDiffuse + fragShine + emission, base.a);
        }
        """;

    public const string PixelLit = VertexInputs + """
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec2 fragLook;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragLook = look();
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string PixelLitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec2 fragLook;
        """ + "\n" + FragmentInputs + "\n" + Light + "\n" + """
        void main()
        {
        #ifdef PLAIN
            vec4 base = colDiffuse * fragColor;
        #else
            vec4 base = texture(texture0, fragTexCoord * texScale) * colDiffuse * fragColor;
        #endif
            vec3 diffuse = vec3(1.0), shine = vec3(0.0);
            if (fragLook.y < 0.5) light(fragPosition, normalize(fragNormal), fragLook.x, diffuse, shine);
            finalColor = vec4(base.rgb * diffuse + shine + emission, base.a);
        }
        """;

    /// <summary>Corner light for a mesh without a picture: each corner's colour is finished where it is lit.</summary>
    public const string VertexLitPlain = VertexInputs + """
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        out vec4 fragColor;
        """ + "\n" + Light + "\n" + """
        void main()
        {
            vec2 m = look();
            vec4 base = colDiffuse * vertexColor;
            vec3 diffuse = vec3(1.0), shine = vec3(0.0);
            if (m.y < 0.5) light(vec3(matModel * vec4(vertexPosition, 1.0)), normalize(vec3(matNormal * vec4(vertexNormal, 0.0))), m.x, diffuse, shine);
            fragColor = vec4(base.rgb * diffuse + shine + emission, base.a);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string VertexLitPlainFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    /// <summary>A shader's text with the plain variant switched on (just after its version line).</summary>
    public static string Plain(string source) => source.Replace("#version 330\n", "#version 330\n#define PLAIN\n");
}
