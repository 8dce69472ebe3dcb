using System.Numerics;
using Quillary.Desktop.Hosting;
using Quillary.Desktop.Sprites;
using Quillary.Desktop.Text;
using Quillary.Engine.Rendering;
using Quillary.Engine.Rendering.Text;
using Quillary.Engine.Scene;
using Raylib_cs;
using Camera = Quillary.Engine.Rendering.Camera;
using EColor = Quillary.Engine.Rendering.Color;

namespace Quillary.Desktop.Rendering;

/// <summary>
/// The 3D pass of a frame: every enabled base camera of the world in depth order clears (to the
/// background gradient, or its colour), then draws the mesh renderers of the layers it sees (opaque,
/// then transparent far to near), the outlines, the particles and the 3D labels. The UI pass follows.
/// </summary>
public sealed class ScenePass : IRenderPass, IDisposable
{
    /// <summary>Pixel size material textures are rasterised at.</summary>
    public const int MaterialTextureSize = 256;

    private readonly Renderer3D _renderer;
    private readonly TextRenderer? _text;
    private readonly List<Camera> _cameras = [];
    private readonly List<DrawItem> _items = [];
    private readonly List<OutlineItem> _outlines = [];
    private readonly List<MeshRenderer> _targets = [];
    private readonly List<(TextLabel3D Label, float Depth)> _labels = [];

    public ScenePass(SpriteCache? sprites, TextRenderer? text)
    {
        _text = text;
        _renderer = new Renderer3D(sprites is null ? null : name => sprites.Get(name, MaterialTextureSize, MaterialTextureSize));
    }

    public Renderer3D Renderer => _renderer;

    public void Draw(World world, int width, int height)
    {
        _cameras.Clear();
        foreach (Camera c in RenderRegistry.Cameras)
        {
            if (c.IsActiveAndEnabled && c.RenderType == CameraRenderType.Base && c.SceneObject.World == world) _cameras.Add(c);
        }
        // Stable by depth: equal depths keep the order they were enabled in.
        for (int i = 1; i < _cameras.Count; i++)
        {
            Camera c = _cameras[i];
            int j = i - 1;
            while (j >= 0 && _cameras[j].Depth > c.Depth)
            {
                _cameras[j + 1] = _cameras[j];
                j--;
            }
            _cameras[j + 1] = c;
        }
        foreach (Camera camera in _cameras) DrawCamera(world, camera, width, height);
    }

    private void DrawCamera(World world, Camera camera, int width, int height)
    {
        RenderSettings settings = RenderSettings.Of(world);
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.Skybox when ActiveGradient(world) is { } g:
                _renderer.DrawBackground(g.Top, g.Bottom, g.Midpoint, 0, 0, width, height);
                break;
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                Raylib.ClearBackground(ToRaylib(camera.BackgroundColor.WithAlpha(1f)));
                break;
        }

        CameraView view = CameraView.Of(camera, width, height);
        _items.Clear();
        foreach (MeshRenderer r in RenderRegistry.Renderers)
        {
            if (!r.IsActiveAndEnabled || r.SceneObject.World != world || !camera.DrawsLayer(r.SceneObject.Layer)) continue;
            if (r.GetMesh() is { } mesh) _items.Add(new DrawItem(mesh, r.WorldMatrix, r.Material, r.SortOffset));
        }
        _outlines.Clear();
        foreach (Outline o in RenderRegistry.Outlines)
        {
            if (!o.IsActiveAndEnabled || o.SceneObject.World != world) continue;
            _targets.Clear();
            o.GetTargets(_targets);
            foreach (MeshRenderer r in _targets)
            {
                if (r.IsActiveAndEnabled && camera.DrawsLayer(r.SceneObject.Layer) && r.GetMesh() is { } mesh)
                    _outlines.Add(new OutlineItem(mesh, r.WorldMatrix, o.OutlineColor, o.FillColor, o.Width));
            }
        }

        _renderer.Begin(view, settings);
        _renderer.Draw(_items);
        _renderer.DrawOutlines(_outlines);
        foreach (ParticleEmitter e in RenderRegistry.Emitters)
        {
            if (e.IsActiveAndEnabled && e.SceneObject.World == world && camera.DrawsLayer(e.SceneObject.Layer)) _renderer.DrawParticles(e.Particles);
        }
        _renderer.End();

        DrawLabels(world, camera, view);
    }

    private static BackgroundGradient? ActiveGradient(World world)
    {
        IReadOnlyList<BackgroundGradient> all = RenderRegistry.Gradients;
        for (int i = all.Count - 1; i >= 0; i--)
        {
            if (all[i].IsActiveAndEnabled && all[i].SceneObject.World == world) return all[i];
        }
        return null;
    }

    /// <summary>3D labels as text on the picture at their projected place, sized by distance, far ones first.</summary>
    private void DrawLabels(World world, Camera camera, in CameraView view)
    {
        if (_text is null) return;
        _labels.Clear();
        foreach (TextLabel3D label in RenderRegistry.Labels)
        {
            if (!label.IsActiveAndEnabled || label.SceneObject.World != world || string.IsNullOrEmpty(label.Text) || !camera.DrawsLayer(label.SceneObject.Layer)) continue;
            Vector3 screen = view.ToScreen(label.Transform.Position);
            if (screen.Z > camera.NearClip && screen.Z < camera.FarClip) _labels.Add((label, screen.Z));
        }
        _labels.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
        float tanHalf = MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * MathF.PI / 360f);
        foreach (var (label, depth) in _labels)
        {
            Vector3 screen = view.ToScreen(label.Transform.Position);
            float pixelsPerUnit = camera.Orthographic ? view.Height / (2f * MathF.Max(camera.OrthographicSize, 1e-4f)) : view.Height / (2f * tanHalf * depth);
            float scale = label.Transform.LossyScale.Y;
            float size = label.WorldFontSize * MathF.Abs(scale) * pixelsPerUnit;
            if (size < 2f) continue;
            float maxWidth = label.MaxWidth > 0f ? label.MaxWidth * MathF.Abs(scale) * pixelsPerUnit : 0f;
            Vector2 measured = TextLayout.Measure(_text, label.Text, size, maxWidth > 0f ? maxWidth : float.PositiveInfinity, label.LineSpacing, label.Bold);
            float box = maxWidth > 0f ? maxWidth : measured.X;
            var origin = new Vector2(screen.X - (box * 0.5f), screen.Y - (measured.Y * 0.5f));
            _text.Draw(label.Text, origin, size, label.Color, label.Alignment, box, label.LineSpacing, label.Bold);
        }
    }

    private static Raylib_cs.Color ToRaylib(EColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    public void Dispose() => _renderer.Dispose();
}
