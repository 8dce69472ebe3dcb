using Quillary.Engine.Hosting;
using Quillary.Engine.Scene;

namespace Quillary.Engine.Rendering;

/// <summary>
/// The rendering components that are enabled on active objects, in the order they were enabled.
/// Components add themselves when enabled and leave when disabled or destroyed, so a renderer
/// walks exactly what is to be drawn without searching the scene.
/// </summary>
public static class RenderRegistry
{
    private static readonly List<Camera> CameraList = [];
    private static readonly List<DirectionalLight> LightList = [];
    private static readonly List<MeshRenderer> RendererList = [];
    private static readonly List<ParticleEmitter> EmitterList = [];
    private static readonly List<Outline> OutlineList = [];
    private static readonly List<TextLabel3D> LabelList = [];
    private static readonly List<BackgroundGradient> GradientList = [];

    static RenderRegistry() => HostReset.Register(Clear);

    public static IReadOnlyList<Camera> Cameras => CameraList;
    public static IReadOnlyList<DirectionalLight> Lights => LightList;
    public static IReadOnlyList<MeshRenderer> Renderers => RendererList;
    public static IReadOnlyList<ParticleEmitter> Emitters => EmitterList;
    public static IReadOnlyList<Outline> Outlines => OutlineList;
    public static IReadOnlyList<TextLabel3D> Labels => LabelList;
    public static IReadOnlyList<BackgroundGradient> Gradients => GradientList;

    internal static void Add<T>(T item) where T : Component
    {
        List<T>? list = ListOf<T>();
        if (list is not null && !list.Contains(item)) list.Add(item);
    }

    internal static void Remove<T>(T item) where T : Component => ListOf<T>()?.Remove(item);

    private static List<T>? ListOf<T>() where T : Component =>
        (CameraList as List<T>) ?? (LightList as List<T>) ?? (RendererList as List<T>) ?? (EmitterList as List<T>) ??
        (OutlineList as List<T>) ?? (LabelList as List<T>) ?? (GradientList as List<T>);

    public static void Clear()
    {
        CameraList.Clear();
        LightList.Clear();
        RendererList.Clear();
        EmitterList.Clear();
        OutlineList.Clear();
        LabelList.Clear();
        GradientList.Clear();
    }
}
