using System.Numerics;
using Raylib_cs;
using Tinkerlo.Platform.Rendering;
using Tinkerlo.Platform.Scenes;
using static Tinkerlo.Desktop.EngineToRaylib;
using PCamera = Tinkerlo.Platform.Rendering.Camera;

namespace Tinkerlo.Desktop;

/// <summary>The lit mesh shaders (per corner or per pixel, with a picture or plain) and the camera's lights they are given.</summary>
sealed unsafe class LitShaders : IDisposable
{
    // Made at the first mesh drawn that needs one: the menu and the flat games never need them,
    // and each costs the driver a compile at start-up. Indexed by pixel-lit + 2 * plain.
    readonly Lit?[] _made = new Lit?[4];
    // The camera's lights, kept to be handed to a shader made after they were set.
    Vector3 _lightDir, _lightColor, _ambient, _viewPos;
    int _points;
    readonly Vector3[] _pointPos = new Vector3[4], _pointColor = new Vector3[4];
    readonly float[] _pointRange = new float[4];

    /// <summary>A lit shader, its uniforms, and the per-draw values it holds now (set only on change).</summary>
    public sealed class Lit
    {
        public readonly Shader Shader;
        public readonly int LightDir, LightColor, Ambient, ViewPos, Gloss, Unlit, PerVertex, TexScale, Emission, PointCount, PointPos, PointColor, PointRange;
        public float GlossNow = float.NaN, UnlitNow = float.NaN, PerVertexNow = float.NaN;
        public Vector2 TexScaleNow = new(float.NaN);
        public Vector3 EmissionNow = new(float.NaN);

        public Lit(string vertex, string fragment)
        {
            Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            var sh = Shader;
            int L(string name) => Raylib.GetShaderLocation(sh, name);
            LightDir = L("lightDir");
            LightColor = L("lightColor");
            Ambient = L("ambient");
            ViewPos = L("viewPos");
            Gloss = L("gloss");
            Unlit = L("unlit");
            PerVertex = L("perVertex");
            TexScale = L("texScale");
            Emission = L("emission");
            PointCount = L("pointCount");
            PointPos = L("pointPos");
            PointColor = L("pointColor");
            PointRange = L("pointRange");
        }

        /// <summary>The look of the next draw; a merged mesh's (<paramref name="perVertex"/>) gloss and unlit flag come with its corners.</summary>
        public void Set(float gloss, float unlit, Vector2 texScale, Vector3 emission, bool perVertex = false)
        {
            float pv = perVertex ? 1 : 0;
            if (pv != PerVertexNow) { PerVertexNow = pv; Raylib.SetShaderValue(Shader, PerVertex, &pv, ShaderUniformDataType.Float); }
            if (gloss != GlossNow) { GlossNow = gloss; Raylib.SetShaderValue(Shader, Gloss, &gloss, ShaderUniformDataType.Float); }
            if (unlit != UnlitNow) { UnlitNow = unlit; Raylib.SetShaderValue(Shader, Unlit, &unlit, ShaderUniformDataType.Float); }
            if (texScale != TexScaleNow) { TexScaleNow = texScale; Raylib.SetShaderValue(Shader, TexScale, &texScale, ShaderUniformDataType.Vec2); }
            if (emission != EmissionNow) { EmissionNow = emission; Raylib.SetShaderValue(Shader, Emission, &emission, ShaderUniformDataType.Vec3); }
        }
    }

    /// <summary>Changes with the lights last set: a picture of lit things drawn under other lights is stale.</summary>
    public int Signature { get; private set; }

    public void SetLights(Scene s, PCamera cam)
    {
        Vector3 dir = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
        var col = new Vector3(1f, 0.97f, 0.92f);
        int points = 0;
        bool sun = false;
        foreach (var c in s.Picked(Kinds.Lights))
        {
            if (c is not Light l || !l.IsActiveAndEnabled) continue;
            if (l.Owner.Layer != 0 && !cam.SeesLayer(l.Owner.Layer)) continue;
            var lc = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
            if (l.Type == LightType.Directional && !sun) { dir = l.Owner.Forward; col = lc; sun = true; }
            else if (l.Type == LightType.Point && points < 4) { _pointPos[points] = M(l.Owner.Position); _pointColor[points] = lc * 0.25f; _pointRange[points] = l.Range; points++; }
        }
        _lightDir = M(dir);
        _lightColor = col;
        _ambient = new Vector3(Lighting.Ambient.R, Lighting.Ambient.G, Lighting.Ambient.B);
        _viewPos = M(cam.Owner.Position);
        _points = points;
        var h = new HashCode();
        h.Add(_lightDir); h.Add(_lightColor); h.Add(_ambient); h.Add(_viewPos); h.Add(points);
        for (int i = 0; i < points; i++) { h.Add(_pointPos[i]); h.Add(_pointColor[i]); h.Add(_pointRange[i]); }
        Signature = h.ToHashCode();
        foreach (var lit in _made)
            if (lit != null) SetLights(lit);
    }

    void SetLights(Lit lit)
    {
        var sh = lit.Shader;
        var d = _lightDir;
        var col = _lightColor;
        var amb = _ambient;
        var view = _viewPos;
        int points = _points;
        Raylib.SetShaderValue(sh, lit.LightDir, &d, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, lit.LightColor, &col, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, lit.Ambient, &amb, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, lit.ViewPos, &view, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, lit.PointCount, &points, ShaderUniformDataType.Int);
        if (points > 0)
        {
            fixed (Vector3* pp = _pointPos)
            fixed (Vector3* pc = _pointColor)
            fixed (float* pr = _pointRange)
            {
                Raylib.SetShaderValueV(sh, lit.PointPos, pp, ShaderUniformDataType.Vec3, points);
                Raylib.SetShaderValueV(sh, lit.PointColor, pc, ShaderUniformDataType.Vec3, points);
                Raylib.SetShaderValueV(sh, lit.PointRange, pr, ShaderUniformDataType.Float, points);
            }
        }
    }

    Lit Made(Lit lit)
    {
        SetLights(lit);
        return lit;
    }

    /// <summary>The shader for per-pixel or per-corner light, with a picture or plain, made at its first use.</summary>
    public Lit Use(bool pixelLit, bool plain) =>
        _made[(pixelLit ? 1 : 0) + (plain ? 2 : 0)] ??= Made((pixelLit, plain) switch
        {
            (true, false) => new Lit(Shaders.PixelLit, Shaders.PixelLitFragment),
            (true, true) => new Lit(Shaders.PixelLit, Shaders.Plain(Shaders.PixelLitFragment)),
            (false, false) => new Lit(Shaders.VertexLit, Shaders.VertexLitFragment),
            (false, true) => new Lit(Shaders.VertexLitPlain, Shaders.VertexLitPlainFragment),
        });

    public void Dispose()
    {
        foreach (var lit in _made)
            if (lit != null) Raylib.UnloadShader(lit.Shader);
    }
}
