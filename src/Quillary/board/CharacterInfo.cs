using Quillary.Engine.Rendering;
using Quillary.Engine.Scene;

namespace Quillary.Board;

/// <summary>A character of a diorama: its body and emotion bubble, where its speech box hangs, its outline.</summary>
public sealed class CharacterInfo : Behaviour
{
    public Animator? character;
    public Animator? emotion;
    public SceneObject? text_point;
    public float text_height;
    [NonSerialized] public Outline? outline;

    /// <summary>Registers the character with the board under its object's name and takes the body's outline.</summary>
    public void Set_TileManager()
    {
        TileManager.Instance.AddCharactor(this);
        if (character != null) outline = character.SceneObject.GetComponent<Outline>();
    }

    public void show_outline()
    {
        if (outline != null) outline.Enabled = true;
    }

    public void hide_outline()
    {
        if (outline != null) outline.Enabled = false;
    }
}
