using Quillary.Engine.Scene;

namespace Quillary.Engine.Rendering;

/// <summary>
/// Highlights meshes with an outline of constant screen width drawn round their silhouette, and
/// optionally tints them with a translucent fill. Enabled shows it, disabled hides it.
/// </summary>
public sealed class Outline : Behaviour
{
    public Color OutlineColor = Color.White;
    /// <summary>Colour laid over the meshes; its alpha is the strength (0: no fill).</summary>
    public Color FillColor = Color.Clear;
    /// <summary>Outline width in pixels.</summary>
    public float Width = 4f;
    /// <summary>The meshes outlined; all mesh renderers below the object (inactive ones too) when empty.</summary>
    public List<MeshRenderer> Renderers = [];

    /// <summary>Takes every mesh renderer below the object, inactive ones too, as the outlined set.</summary>
    public void CollectRenderers()
    {
        Renderers.Clear();
        Renderers.AddRange(SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
    }

    /// <summary>The renderers to outline now: the listed ones, or every one below the object when none are listed.</summary>
    public void GetTargets(List<MeshRenderer> into)
    {
        if (Renderers.Count > 0)
        {
            foreach (MeshRenderer r in Renderers)
            {
                if (r != null) into.Add(r);
            }
            return;
        }
        SceneObject.GetComponentsInChildren(false, into);
    }

    protected internal override void OnEnable() => RenderRegistry.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Remove(this);
    protected internal override void OnDestroy() => RenderRegistry.Remove(this);
}
