/*
 * Turns the components listed in the static RenderRegistry into draw calls for one world, camera
 * by camera. Draw picks and orders the cameras, then DrawCamera clears, gathers meshes and outline
 * targets into reused lists, and hands them to Renderer3D between its Begin and End. Labels are
 * built here as raw rlgl quads, inside the same Begin/End pair, because they rely on the camera
 * matrices and depth buffer set up there. The lists are scratch space refilled for each camera, so
 * calls must not overlap.
 */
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

    /// <summary>
    /// Without sprites, materials are drawn untextured; without a text renderer, DrawLabels returns
    /// at once.
    /// </summary>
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
            // The registry is shared between worlds, so this and the later loops filter by world
            // themselves.
            if (c.IsActiveAndEnabled && c.RenderType == CameraRenderType.Base && c.SceneObject.World == world) _cameras.Add(c);
        }
        // Stable by depth: equal depths keep the order they were enabled in.
        for (int i = 1; i < _cameras.Count; i++)
        {
            // Insertion sort, since List.Sort does not keep equal items in order. The strict
            // comparison stops at an equal depth: depths 1, 0, 1 become 0, 1, 1 with the two 1s in
            // their former order.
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
            // With no active gradient, Skybox falls through to the plain colour below. Other flags
            // clear nothing, leaving what earlier cameras drew. The gradient must come before
            // Begin, which switches to the 3D matrices.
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
            // Refilled per outline; a mesh targeted by two outlines is therefore added twice, once
            // with each one's colours and width.
            _targets.Clear();
            o.GetTargets(_targets);
            foreach (MeshRenderer r in _targets)
            {
                if (r.IsActiveAndEnabled && camera.DrawsLayer(r.SceneObject.Layer) && r.GetMesh() is { } mesh)
                    _outlines.Add(new OutlineItem(mesh, r.WorldMatrix, o.OutlineColor, o.FillColor, o.Width));
            }
        }

        // Meshes go first because outline rims are hidden by the depth they wrote. Particles and
        // labels write no depth, so they follow the solid geometry and are still hidden behind it.
        _renderer.Begin(view, settings);
        _renderer.Draw(_items);
        _renderer.DrawOutlines(_outlines);
        foreach (ParticleEmitter e in RenderRegistry.Emitters)
        {
            if (e.IsActiveAndEnabled && e.SceneObject.World == world && camera.DrawsLayer(e.SceneObject.Layer)) _renderer.DrawParticles(e.Particles);
        }
        DrawLabels(world, camera, view);
        _renderer.End();
    }

    private static BackgroundGradient? ActiveGradient(World world)
    {
        IReadOnlyList<BackgroundGradient> all = RenderRegistry.Gradients;
        // Searches backwards, so the last active gradient in the registry wins.
        for (int i = all.Count - 1; i >= 0; i--)
        {
            if (all[i].IsActiveAndEnabled && all[i].SceneObject.World == world) return all[i];
        }
        return null;
    }

    /// <summary>
    /// 3D labels as glyph quads in the scene, depth-tested, far ones first: a billboard along the
    /// camera's axes, any other in its object's XY plane. Glyphs are rasterised near the size they
    /// appear on screen, so labels stay sharp near and far.
    /// </summary>
    private void DrawLabels(World world, Camera camera, in CameraView view)
    {
        if (_text is null || !_text.HasFonts) return;
        _labels.Clear();
        foreach (TextLabel3D label in RenderRegistry.Labels)
        {
            if (!label.IsActiveAndEnabled || label.SceneObject.World != world || string.IsNullOrEmpty(label.Text) || !camera.DrawsLayer(label.SceneObject.Layer)) continue;
            // The camera looks along +z, so view-space Z is the eye depth. Only the label's origin
            // is tested against the clip range, and that depth is the divisor for perspective
            // sizing below.
            float depth = Vector3.Transform(label.Transform.Position, view.View).Z;
            if (depth > camera.NearClip && depth < camera.FarClip) _labels.Add((label, depth));
        }
        if (_labels.Count == 0) return;
        // Labels write no depth, so nearer ones must be drawn later to blend over farther ones.
        _labels.Sort(static (a, b) => b.Depth.CompareTo(a.Depth));
        // With row vectors, the first two rows of the inverted view matrix are the camera's right
        // and up axes in world space.
        Matrix4x4.Invert(view.View, out Matrix4x4 eye);
        var cameraRight = new Vector3(eye.M11, eye.M12, eye.M13);
        var cameraUp = new Vector3(eye.M21, eye.M22, eye.M23);
        // Degrees times pi/360 gives half the angle in radians; the clamp keeps the tangent
        // positive and finite.
        float tanHalf = MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * MathF.PI / 360f);

        // rlgl applies state when a batch is flushed, so queued vertices are drawn before the
        // state changes.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        foreach (var (label, depth) in _labels)
        {
            // At height 1080, a 60 degree view and depth 10, this is 1080 / (2 * 0.577 * 10),
            // about 93.5 pixels per unit.
            float pixelsPerUnit = camera.Orthographic ? view.Height / (2f * MathF.Max(camera.OrthographicSize, 1e-4f)) : view.Height / (2f * tanHalf * depth);
            Vector3 scale = label.Transform.LossyScale;
            float em = label.WorldFontSize;
            float emOnScreen = em * MathF.Abs(scale.Y) * pixelsPerUnit;
            if (emOnScreen < 1.5f) continue;
            // An em of 0.5 at 93.5 pixels per unit gives 47 px and k of about 0.0106. The clamp
            // alters only glyph resolution, not world size, because k divides by the clamped
            // value.
            int px = Math.Clamp((int)MathF.Round(emOnScreen), 6, 160);
            float k = em / px; // object units per layout pixel
            Vector3 origin, right, up;
            if (label.Billboard)
            {
                // Absolute scales keep a billboard readable when its object is mirrored; the other
                // branch keeps the matrix's rotation and sign.
                origin = label.Transform.Position;
                right = cameraRight * (k * MathF.Abs(scale.X));
                up = cameraUp * (k * MathF.Abs(scale.Y));
            }
            else
            {
                Matrix4x4 m = label.Transform.LocalToWorld;
                origin = m.Translation;
                right = Vector3.TransformNormal(Vector3.UnitX, m) * k;
                up = Vector3.TransformNormal(Vector3.UnitY, m) * k;
            }
            // MaxWidth is in object units, so dividing by k gives layout pixels. Zero or less
            // means no limit, and the measured width then serves as the box for alignment.
            float boxWidth = label.MaxWidth > 0f ? label.MaxWidth / k : 0f;
            Vector2 size = TextLayout.Measure(_text, label.Text, px, boxWidth > 0f ? boxWidth : float.PositiveInfinity, label.LineSpacing, label.Bold);
            float box = boxWidth > 0f ? boxWidth : size.X;
            var (r, g, b, a) = label.Color.ToBytes();
            if (a == 0) continue;
            // Layout pixels run right and down from the box's top-left corner; the box is centred on the object.
            Vector3 topLeft = origin - (right * (box * 0.5f)) + (up * (size.Y * 0.5f));
            _text.Walk(label.Text, Vector2.Zero, px, label.Alignment, box, label.LineSpacing, label.Bold, wrap: true, (page, src, dst) =>
            {
                float u0 = src.X / page.Width, v0 = src.Y / page.Height, u1 = (src.X + src.Width) / page.Width, v1 = (src.Y + src.Height) / page.Height;
                // Layout y grows downwards, hence the subtraction of up. Corners run top-left,
                // bottom-left, bottom-right, top-right, matching the texture coordinates.
                Vector3 p0 = topLeft + (right * dst.X) - (up * dst.Y);
                Vector3 dx = right * dst.Width, dy = up * dst.Height;
                Rlgl.SetTexture(page.Id);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(r, g, b, a);
                Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(p0.X, p0.Y, p0.Z);
                Vector3 p1 = p0 - dy;
                Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(p1.X, p1.Y, p1.Z);
                Vector3 p2 = p0 - dy + dx;
                Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(p2.X, p2.Y, p2.Z);
                Vector3 p3 = p0 + dx;
                Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(p3.X, p3.Y, p3.Z);
                Rlgl.End();
                Rlgl.SetTexture(0);
            });
        }
        // Flushes the glyphs while depth writes and culling are still off, then restores the state
        // the rest of the pass expects.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static Raylib_cs.Color ToRaylib(EColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Raylib_cs.Color(r, g, b, a);
    }

    /// <summary>
    /// Frees only the renderer created here; the sprite cache and text renderer passed in are left
    /// to their owner.
    /// </summary>
    public void Dispose() => _renderer.Dispose();
}
