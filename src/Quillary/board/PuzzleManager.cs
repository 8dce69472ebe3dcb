using Quillary.Engine.Content;
using Quillary.Engine.Rendering;
using Quillary.Engine.Scene;
using Quillary.Engine.Timing;

namespace Quillary.Board;

/// <summary>
/// The scene that shows dioramas: the slot the diorama goes under, the stage camera, the
/// background gradient behind the diorama and the tile sounds.
/// </summary>
public sealed class PuzzleManager : Behaviour
{
    public const string ManagerTag = "Puzzle_Manager";

    public SceneObject? puzzle_parent;
    public CameraStage? puzzle_camera;
    public BackgroundGradient? back_color;
    public List<AudioClip?> tile_sounds = [];

    protected override void Start()
    {
        // A scene that opens with a leftover diorama in its slot starts empty once the windows run.
        if (BoardLinks.isRoot()) Clear_Puzzle();
    }

    /// <summary>Empties the diorama slot.</summary>
    public void Clear_Puzzle()
    {
        if (puzzle_parent == null) return;
        foreach (Transform child in puzzle_parent.Transform.Children.ToArray()) SceneObject.Destroy(child.SceneObject);
    }

    /// <summary>
    /// Puts a diorama's gradient behind it: every saved field and writable property of
    /// <paramref name="gradient"/> but its name is copied onto the scene's gradient.
    /// </summary>
    public void SetBack_Colr(BackgroundGradient? gradient)
    {
        if (gradient == null || back_color == null || gradient == back_color) return;
        foreach (SavedMember member in SavedMembers.Of(gradient.GetType()))
        {
            if (member.Name == "name") continue;
            member.Set(back_color, member.Get(gradient));
        }
    }

    /// <summary>Plays one of the tile sounds, picked at random.</summary>
    public void Play_Sound_Tile()
    {
        if (tile_sounds.Count == 0) return;
        AudioClip? clip = tile_sounds[RandomSource.Current.Range(0, tile_sounds.Count)];
        if (clip is not null) BoardLinks.PlayUISound(clip);
    }
}

/// <summary>The scene's puzzle manager, found by the board through its tag.</summary>
public static class PuzzleHelper
{
    public static PuzzleManager? puzzleManager { get; set; }

    static PuzzleHelper() => Engine.Hosting.HostReset.Register(static () => puzzleManager = null);
}
