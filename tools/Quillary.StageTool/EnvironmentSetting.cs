using Quillary.Engine.Rendering;
using Quillary.Engine.Scene;

namespace Quillary.StageTool;

/// <summary>The diorama's own lighting and fog component.</summary>
internal static class EnvironmentSetting
{
    public static void Add(SceneObject env, PlanEnvironment e, DirectionalLight sun)
    {
        _ = env;
        _ = e;
        _ = sun;
    }
}
