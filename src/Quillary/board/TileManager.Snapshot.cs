using Quillary.Tables;

namespace Quillary.Board;

// The clear record in its plain form: whether the clear was the stage's first and earned a star,
// and the stage's score. Story stages keep no snapshot yet, so they always start dealt.
public sealed partial class TileManager
{
    /// <summary>Records the clear of a stage row: first clear, star, score.</summary>
    public void Save_Tiles()
    {
        TblStage.DataTable? row = _tbl_Stage;
        if (row is null || row.Mode == StageMode.Tutorial) return;

        bFirst = false;
        int score = BoardLinks.Get_Score(row.Mode, row.Number);
        if (score < 2)
        {
            bFirst = true;
            getStart = true;
        }
        else if (BoardLinks.Clear_Star_Group(row.Mode, row.Number))
        {
            getStart = true;
        }
        // A score below 2 reads as "not cleared": a clear in one move must not be stored as one.
        if (moveCount < 2) moveCount = 2;
        BoardLinks.Set_Score(row.Mode, row.Number, moveCount);
    }

    /// <summary>Puts a story stage's tiles where they stood at its last clear; false when there is nothing to restore.</summary>
    private bool Restore_Tiles()
    {
        save_tiles = null;
        return false;
    }

    /// <summary>How often the stage was cleared since its snapshot was first written; 0 without one.</summary>
    public int Clear_Count() => save_tiles?.clear_count ?? 0;

    /// <summary>Deals the stage again for another play.</summary>
    public void Replay() => Shuffle_Tile();

    /// <summary>Watches the stage's story again on the solved diorama.</summary>
    public void Review()
    {
        review = true;
        ResumeTimeline();
    }
}
