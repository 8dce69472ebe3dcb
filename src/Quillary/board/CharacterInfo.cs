using System.Numerics;
using Quillary.Engine.Rendering;
using Quillary.Engine.Scene;

namespace Quillary.Board;

/// <summary>The animation states a character's body plays.</summary>
public enum CharacterAnimation
{
    None = 0,
    idle = 1,
    dialog = 2,
    noise = 3,
    sweat = 4,
    surprise = 5,
    question = 6,
}

/// <summary>The animation states a character's emotion bubble plays.</summary>
public enum EmotionAnimation
{
    None = 0,
    e_idle = 1,
    e_dialog = 2,
    e_noise = 3,
    e_sweat = 4,
    e_surprise = 5,
    e_question = 6,
}

/// <summary>
/// A character of a diorama: its body and emotion bubble, where its speech box hangs, its
/// outline. The cutscene moves and animates it; the dialogue outlines the one speaking.
/// </summary>
public sealed class CharacterInfo : Behaviour
{
    /// <summary>How far above the ground of its cell a character stands.</summary>
    public const float StandHeight = 0.4f;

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

    /// <summary>
    /// Puts the character at a local position and rotation: the body stands <see cref="StandHeight"/>
    /// above <paramref name="pos"/>, the speech point <see cref="text_height"/> above the body (in the
    /// character's own scale), the bubble with the body.
    /// </summary>
    public void Anis_Transform(Vector3 pos, Quaternion rot)
    {
        Vector3 at = pos + new Vector3(0f, StandHeight, 0f);
        if (character != null)
        {
            Transform body = character.Transform;
            body.LocalPosition = at;
            body.LocalRotation = rot;
            if (text_point != null)
            {
                float scale = Transform.LocalScale.Y;
                float lift = scale != 0f ? text_height / scale : text_height;
                text_point.Transform.LocalPosition = body.LocalPosition + new Vector3(0f, lift, 0f);
            }
        }
        if (emotion != null)
        {
            emotion.Transform.LocalPosition = at;
            emotion.Transform.LocalRotation = rot;
        }
    }

    /// <summary>Plays a body animation from its start, unless it is the one playing or the name is empty.</summary>
    public void setCharacterAni(string? ani)
    {
        if (string.IsNullOrEmpty(ani) || character == null) return;
        if (character.CurrentStateName == ani) return;
        character.Play(ani);
    }

    /// <summary>
    /// Shows the bubble with an emotion, or hides it for an empty name; the emotion already playing
    /// is left alone.
    /// </summary>
    public void setEmotionAni(string? ani)
    {
        if (emotion == null) return;
        ani ??= "";
        if (emotion.CurrentStateName == ani) return;
        emotion.Enabled = false;
        SceneObject bubble = emotion.SceneObject;
        if (ani.Length == 0)
        {
            bubble.SetActive(false);
            return;
        }
        bubble.SetActive(true);
        foreach (Transform child in bubble.Transform.Children.ToArray())
        {
            if (child.SceneObject.ActiveSelf) child.SceneObject.SetActive(false);
        }
        emotion.Enabled = true;
        emotion.Play(ani);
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
