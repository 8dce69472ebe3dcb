using System.Numerics;
using Quillary.Engine.Rendering;
using Quillary.Engine.Rendering.Meshes;
using Raylib_cs;
using EColor = Quillary.Engine.Rendering.Color;
using RColor = Raylib_cs.Color;
using Material = Quillary.Engine.Rendering.Material;
using Camera = Quillary.Engine.Rendering.Camera;

namespace Quillary.Desktop.Rendering;

/// <summary>One mesh to draw: where (object to world, row-vector convention as the scene's matrices) and how.</summary>
public readonly record struct DrawItem(MeshData Mesh, Matrix4x4 World, Material Material, float SortOffset = 0f);

/// <summary>A mesh to outline, with its place.</summary>
public readonly record struct OutlineItem(MeshData Mesh, Matrix4x4 World, EColor OutlineColor, EColor FillColor, float Width);

/// <summary>
/// The eye of a 3D pass: view and projection in the scene's row-vector convention (the camera looks
/// along +z), the eye's world position and the pixel rectangle drawn into (top-left origin).
/// </summary>
public readonly record struct CameraView(Matrix4x4 View, Matrix4x4 Projection, Vector3 Position, int X, int Y, int Width, int Height)
{
    public static CameraView Of(Camera camera, int width, int height)
    {
        float aspect = height > 0 ? width / (float)height : 1f;
        return new CameraView(camera.ViewMatrix, camera.ProjectionMatrix(aspect), camera.Transform.Position, 0, 0, width, height);
    }

    public Matrix4x4 ViewProjection => View * Projection;

    /// <summary>Pixel position (top-left origin) and eye depth of a world point.</summary>
    public Vector3 ToScreen(Vector3 world)
    {
        Vector3 v = Vector3.Transform(world, View);
        Vector4 clip = Vector4.Transform(new Vector4(v, 1f), Projection);
        float w = MathF.Abs(clip.W) > 1e-6f ? clip.W : 1e-6f;
        return new Vector3(X + ((clip.X / w + 1f) * 0.5f * Width), Y + ((1f - clip.Y / w) * 0.5f * Height), v.Z);
    }
}

/// <summary>
/// Draws lists of meshes with the game's shaders: opaque ones first, then transparent ones from far
/// to near without writing depth; outlines, particles and the background gradient. Between
/// <see cref="Begin"/> and <see cref="End"/> raylib's matrices are the camera's. Main thread only.
/// </summary>
public sealed class Renderer3D : IDisposable
{
    // rlgl's cull modes: which GL-facing side is dropped. The scene's front faces wind clockwise on screen,
    // which GL calls back faces.
    private const int CullGlFront = 0;
    private const int CullGlBack = 1;

    private readonly MeshCache _meshes = new();
    private readonly Func<string, Texture2D?>? _textures;
    private readonly List<DrawItem> _opaque = [];
    private readonly List<(DrawItem Item, float Distance)> _transparent = [];
    private readonly Shader _lit;
    private readonly Shader _outline;
    private readonly Shader _flat;
    private readonly Shader _gradient;
    private readonly Raylib_cs.Material _litMaterial;
    private readonly Raylib_cs.Material _outlineMaterial;
    private readonly Raylib_cs.Material _flatMaterial;
    private readonly Texture2D _particleTexture;
    private readonly Dictionary<(uint Shader, string Name), int> _locations = [];
    private Matrix4x4 _savedProjection;
    private Matrix4x4 _savedModelView;
    private CameraView _view;
    private bool _inPass;

    /// <param name="textures">Finds a material's texture by sprite name; none when not given.</param>
    public Renderer3D(Func<string, Texture2D?>? textures = null)
    {
        _textures = textures;
        _lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        _outline = Raylib.LoadShaderFromMemory(Shaders.OutlineVertex, Shaders.FlatFragment);
        _flat = Raylib.LoadShaderFromMemory(Shaders.FlatVertex, Shaders.FlatFragment);
        _gradient = Raylib.LoadShaderFromMemory(Shaders.ScreenVertex, Shaders.GradientFragment);
        _litMaterial = MaterialWith(_lit);
        _outlineMaterial = MaterialWith(_outline);
        _flatMaterial = MaterialWith(_flat);
        Image dot = Raylib.GenImageGradientRadial(32, 32, 0.1f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        _particleTexture = Raylib.LoadTextureFromImage(dot);
        Raylib.UnloadImage(dot);
        Raylib.SetTextureFilter(_particleTexture, TextureFilter.Bilinear);
    }

    /// <summary>How many uploaded meshes are held.</summary>
    public int CachedMeshCount => _meshes.Count;

    private static Raylib_cs.Material MaterialWith(Shader shader)
    {
        Raylib_cs.Material m = Raylib.LoadMaterialDefault();
        m.Shader = shader;
        return m;
    }

    private int Loc(Shader shader, string name)
    {
        var key = (shader.Id, name);
        if (!_locations.TryGetValue(key, out int loc))
        {
            loc = Raylib.GetShaderLocation(shader, name);
            _locations[key] = loc;
        }
        return loc;
    }

    private unsafe void Set(Shader s, string name, Vector4 v) => Raylib.SetShaderValue(s, Loc(s, name), &v, ShaderUniformDataType.Vec4);
    private unsafe void Set(Shader s, string name, Vector3 v) => Raylib.SetShaderValue(s, Loc(s, name), &v, ShaderUniformDataType.Vec3);
    private unsafe void Set(Shader s, string name, Vector2 v) => Raylib.SetShaderValue(s, Loc(s, name), &v, ShaderUniformDataType.Vec2);
    private unsafe void Set(Shader s, string name, float v) => Raylib.SetShaderValue(s, Loc(s, name), &v, ShaderUniformDataType.Float);
    private unsafe void Set(Shader s, string name, int v) => Raylib.SetShaderValue(s, Loc(s, name), &v, ShaderUniformDataType.Int);

    private static Vector3 Rgb(EColor c) => new(c.R, c.G, c.B);

    /// <summary>Draws the gradient over the view's rectangle (call before <see cref="Begin"/>).</summary>
    public void DrawBackground(EColor top, EColor bottom, float midpoint, int x, int y, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        int screenHeight = Raylib.GetRenderHeight();
        float scale = Raylib.GetScreenHeight() > 0 ? screenHeight / (float)Raylib.GetScreenHeight() : 1f;
        Set(_gradient, "topColor", top.ToVector4());
        Set(_gradient, "bottomColor", bottom.ToVector4());
        Set(_gradient, "midpoint", midpoint);
        // gl_FragCoord counts from the bottom of the framebuffer.
        Set(_gradient, "viewOrigin", new Vector2(x * scale, screenHeight - ((y + height) * scale)));
        Set(_gradient, "viewSize", new Vector2(width * scale, height * scale));
        Raylib.BeginShaderMode(_gradient);
        Raylib.DrawRectangle(x, y, width, height, RColor.White);
        Raylib.EndShaderMode();
    }

    /// <summary>Starts a 3D pass: the camera's matrices, the light, ambient and fog of <paramref name="settings"/>.</summary>
    public void Begin(in CameraView view, RenderSettings settings)
    {
        if (_inPass) End();
        _inPass = true;
        _view = view;
        Rlgl.DrawRenderBatchActive();
        _savedProjection = Rlgl.GetMatrixProjection();
        _savedModelView = Rlgl.GetMatrixModelview();
        // raylib's matrices are column-vector: the transpose of the scene's row-vector ones.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(view.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view.View));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullGlFront);

        DirectionalLight? sun = settings.ActiveSun;
        Vector3 lightDir = sun?.Direction ?? -Vector3.UnitY;
        Vector3 lightColor = sun is null ? Vector3.Zero : Rgb(sun.Color) * MathF.Max(0f, sun.Intensity);
        var (sky, equator, ground) = settings.AmbientColors();
        Set(_lit, "lightDirection", lightDir);
        Set(_lit, "lightColor", lightColor);
        Set(_lit, "ambientSky", Rgb(sky));
        Set(_lit, "ambientEquator", Rgb(equator));
        Set(_lit, "ambientGround", Rgb(ground));
        int fog = !settings.Fog ? 0 : settings.FogMode switch
        {
            FogMode.Linear => 1,
            FogMode.Exponential => 2,
            _ => 3,
        };
        Set(_lit, "fogMode", fog);
        Set(_lit, "fogColor", Rgb(settings.FogColor));
        Set(_lit, "fogParams", new Vector3(settings.FogStartDistance, settings.FogEndDistance, MathF.Max(0f, settings.FogDensity)));
        Set(_lit, "viewPosition", view.Position);
        Set(_outline, "screenSize", new Vector2(MathF.Max(1, view.Width), MathF.Max(1, view.Height)));
    }

    /// <summary>Draws meshes: the opaque ones, then the transparent ones far to near.</summary>
    public void Draw(IReadOnlyList<DrawItem> items)
    {
        _opaque.Clear();
        _transparent.Clear();
        foreach (DrawItem item in items)
        {
            if (item.Mesh is null || item.Material is null || item.Mesh.TriangleCount == 0) continue;
            if (item.Material.IsBlended)
            {
                if (item.Material.Color.A <= 0f && item.Material.Emission == EColor.Black) continue;
                Vector3 center = Vector3.Transform(item.Mesh.Bounds.Center, item.World);
                _transparent.Add((item, Vector3.Distance(center, _view.Position) + item.SortOffset));
            }
            else
            {
                _opaque.Add(item);
            }
        }
        foreach (DrawItem item in _opaque) DrawLit(item);
        if (_transparent.Count == 0) return;
        _transparent.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Alpha);
        foreach (var (item, _) in _transparent) DrawLit(item);
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    private unsafe void DrawLit(in DrawItem item)
    {
        Material m = item.Material;
        Set(_lit, "baseColor", m.Color.ToVector4());
        Set(_lit, "emission", m.Emission.ToVector4());
        Set(_lit, "unlit", m.Unlit ? 1 : 0);
        Set(_lit, "flipNormal", m.DoubleSided ? 1 : 0);
        Texture2D? texture = m.Texture.Length > 0 ? _textures?.Invoke(m.Texture) : null;
        Set(_lit, "useTexture", texture.HasValue ? 1 : 0);
        Raylib_cs.Material mat = _litMaterial;
        mat.Maps[(int)MaterialMapIndex.Albedo].Texture = texture ?? new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        mat.Maps[(int)MaterialMapIndex.Albedo].Color = RColor.White;
        if (m.DoubleSided) Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(_meshes.Get(item.Mesh), mat, Matrix4x4.Transpose(item.World));
        if (m.DoubleSided) Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Draws outline rims (and translucent fills) round meshes already drawn this pass.</summary>
    public unsafe void DrawOutlines(IReadOnlyList<OutlineItem> items)
    {
        if (items.Count == 0) return;
        // The rims: back faces pushed outwards, hidden by the mesh itself wherever it covers them.
        Rlgl.SetCullFace(CullGlBack);
        foreach (OutlineItem o in items)
        {
            if (o.OutlineColor.A <= 0f || o.Width <= 0f) continue;
            Set(_outline, "colDiffuse", o.OutlineColor.WithAlpha(1f).ToVector4());
            Set(_outline, "outlineWidth", o.Width);
            Raylib_cs.Material mat = _outlineMaterial;
            mat.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(o.OutlineColor.WithAlpha(1f));
            Raylib.DrawMesh(_meshes.GetOutline(o.Mesh), mat, Matrix4x4.Transpose(o.World));
        }
        Rlgl.SetCullFace(CullGlFront);
        // The fills: the same surfaces again, blended, where they passed the depth test before.
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Alpha);
        foreach (OutlineItem o in items)
        {
            if (o.FillColor.A <= 0f) continue;
            Raylib_cs.Material mat = _flatMaterial;
            mat.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(o.FillColor);
            Raylib.DrawMesh(_meshes.Get(o.Mesh), mat, Matrix4x4.Transpose(o.World));
        }
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    /// <summary>Draws particles as soft dots facing the camera, blended, without writing depth.</summary>
    public void DrawParticles(ReadOnlySpan<Particle> particles, bool additive = false)
    {
        if (particles.IsEmpty) return;
        Matrix4x4.Invert(_view.View, out Matrix4x4 eye);
        var right = new Vector3(eye.M11, eye.M12, eye.M13);
        var up = new Vector3(eye.M21, eye.M22, eye.M23);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
        Rlgl.SetTexture(_particleTexture.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (ref readonly Particle p in particles)
        {
            var (r, g, b, a) = p.Color.ToBytes();
            if (a == 0 || p.Size <= 0f) continue;
            Rlgl.CheckRenderBatchLimit(4);
            Vector3 h = right * (p.Size * 0.5f), v = up * (p.Size * 0.5f);
            Rlgl.Color4ub(r, g, b, a);
            Corner(p.Position - h - v, 0f, 1f);
            Corner(p.Position + h - v, 1f, 1f);
            Corner(p.Position + h + v, 1f, 0f);
            Corner(p.Position - h + v, 0f, 0f);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();

        static void Corner(Vector3 p, float u, float v)
        {
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
    }

    /// <summary>Ends the 3D pass and puts raylib's 2D state back.</summary>
    public void End()
    {
        if (!_inPass) return;
        _inPass = false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(_savedProjection);
        Rlgl.SetMatrixModelView(_savedModelView);
        Rlgl.SetCullFace(CullGlBack);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        _meshes.EndFrame();
    }

    private static RColor ToRaylib(EColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RColor(r, g, b, a);
    }

    public void Dispose()
    {
        _meshes.Dispose();
        Raylib.UnloadTexture(_particleTexture);
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_outline);
        Raylib.UnloadShader(_flat);
        Raylib.UnloadShader(_gradient);
    }
}
