namespace Tinkerlo.Desktop;

/// <summary>
/// The lit shaders for meshes: one sun, ambient, a few point lights, soft shine and a touch of rim
/// light. <see cref="VertexLit"/> lights at the corners and only blends colours per pixel (the
/// games' meshes are flat-coloured, low and finely cut, so it looks the same at a fraction of the
/// pixel cost); <see cref="PixelLitFragment"/> lights every pixel, for shine on large flat faces,
/// where corners alone would miss the highlight.
/// </summary>
static class Shaders
{
    // The light terms shared by both: n is the normal turned to face the viewer, v the view direction.
    const string Light = """
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform float gloss;
        uniform float unlit;
        uniform int pointCount;
        uniform vec3 pointPos[4];
        uniform vec3 pointColor[4];
        uniform float pointRange[4];
        // What multiplies the surface colour, and the shine added on top.
        void light(vec3 pos, vec3 n, out vec3 diffuse, out vec3 shine)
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

    // What Raylib hands every mesh shader.
    const string VertexInputs = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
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
            else light(vec3(matModel * vec4(vertexPosition, 1.0)), normalize(vec3(matNormal * vec4(vertexNormal, 0.0))), fragDiffuse, fragShine);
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
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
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
        """ + "\n" + FragmentInputs + "\n" + Light + "\n" + """
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord * texScale) * colDiffuse * fragColor;
            vec3 diffuse = vec3(1.0), shine = vec3(0.0);
            if (unlit < 0.5) light(fragPosition, normalize(fragNormal), diffuse, shine);
            finalColor = vec4(base.rgb * diffuse + shine + emission, base.a);
        }
        """;
}
