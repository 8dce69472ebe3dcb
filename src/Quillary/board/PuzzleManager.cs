using Quillary.Engine.Content;
using Quillary.Engine.Scene;
using Quillary.Engine.Timing;

namespace Quillary.Board;

/// <summary>The scene that shows dioramas: the slot the diorama goes under, the stage camera and the tile sounds.</summary>
public sealed class PuzzleManager : Behaviour
{
    public const string ManagerTag = "Puzzle_Manager";

    public SceneObject? puzzle_parent;
    public CameraStage? puzzle_camera;
    public List<AudioClip?> tile_sounds = [];

    /// <summary>Empties the diorama slot.</summary>
    public void Clear_Puzzle()
    {
        if (puzzle_parent == null) return;
        foreach (Transform child in puzzle_parent.Transform.Children.ToArray()) SceneObject.Destroy(child.SceneObject);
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
