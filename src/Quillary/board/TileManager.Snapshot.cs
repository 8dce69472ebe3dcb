using System.Numerics;
using Quillary.Save;
using Quillary.Tables;

namespace Quillary.Board;

// The clear record and the story snapshot: a clear stores the stage's score, the star and the
// first clear, opens the poem books the stage unlocks and reports progress to the game services;
// a story stage also keeps where every tile stood, so reopening it shows the diorama as the player
// finished it, ready to be watched again or replayed.
public sealed partial class TileManager
{
    /// <summary>Records the clear of a stage row (not of a tutorial) and writes a story stage's snapshot.</summary>
    public void Save_Tiles()
    {
        TblStage.DataTable? row = _tbl_Stage;
        if (row is null || row.Mode == StageMode.Tutorial) return;
        SaveManager save = SaveManager.Instance;

        bFirst = false;
        if (save.Get_Score(row.Mode, row.Number) < 2)
        {
            bFirst = true;
            getStart = true;
        }
        else if (save.Clear_Star_Group(row.Mode, row.Number))
        {
            getStart = true;
        }
        // A score below 2 reads as "not cleared": a clear in no move or in one move is stored as 2.
        if (moveCount < 2) moveCount = 2;

        Stage_Type type = row.StageType;
        if (type == Stage_Type.Poem && getStart && bFirst)
        {
            foreach (TblStageCategory.DataTable category in TblStageCategory.Instance.GetList())
            {
                if (category.req_mode != row.Mode || category.req_stage != row.Number) continue;
                Open_Book(save, category.mode);
                ClearReports.Unlock_Poem_Act(category.mode);
                break;
            }
        }

        if (type == Stage_Type.Story)
        {
            Write_Snapshot(row);
            if (getStart && bFirst && TblStageCategory.Instance.GetTable(StageMode.Poem_01) is { } first
                && first.req_mode == row.Mode && first.req_stage == row.Number)
            {
                Open_Book(save, first.mode);
            }
        }

        save.Set_Score(row.Mode, row.Number, moveCount);
        if (type == Stage_Type.Poem && bFirst) save.Set_Star_Group_Info();
        if (getStart && BoardLinks.isSignin()) ClearReports.Report_Clear(row.Mode, row.Number, save.Get_Star_Count());
    }

    private void Open_Book(SaveManager save, StageMode mode)
    {
        save.Set_NewMode(mode);
        newopen_stagemode = mode;
    }

    /// <summary>Writes where every tile stands, keyed by its authored cell, in grid order; one more clear counted.</summary>
    private void Write_Snapshot(TblStage.DataTable row)
    {
        Save_Tileinfo snapshot = save_tiles ?? new Save_Tileinfo();
        snapshot.clear_count++;
        snapshot.tiles.Clear();
        for (int i = 0; i < hash_tiles.Count; i++)
        {
            TileInfo tile = hash_tiles.ValueAt(i);
            snapshot.tiles[Save_Tileinfo.VectorText(tile.org_pos)] = Save_Tileinfo.VectorText(tile.Transform.LocalPosition);
        }
        save_tiles = snapshot;
        string name = row.save_prepab;
        // A stage whose snapshot cannot be written still clears; it starts dealt next time.
        if (IsSnapshotName(name)) LocalSave_Binary.Save(snapshot, name);
    }

    /// <summary>
    /// A snapshot's file name must stay inside the save folder: no path separators, no "..", nothing
    /// rooted, no characters a file name cannot hold. Any other name means the stage has no snapshot.
    /// </summary>
    internal static bool IsSnapshotName(string? name) =>
        !string.IsNullOrWhiteSpace(name)
        && !name.Contains('/') && !name.Contains('\\') && !name.Contains("..", StringComparison.Ordinal)
        && !Path.IsPathRooted(name) && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    /// <summary>
    /// Puts a story stage's tiles where they stood at its last clear (their transforms only; the
    /// grid keeps its keys). False when there is no snapshot, it is empty, or it names a cell the
    /// diorama does not have; the walk stops there and the tiles moved so far stay moved.
    /// </summary>
    private bool Restore_Tiles()
    {
        save_tiles = null;
        TblStage.DataTable? row = _tbl_Stage;
        if (row is null || !IsSnapshotName(row.save_prepab)) return false;
        save_tiles = LocalSave_Binary.Load<Save_Tileinfo>(row.save_prepab);
        if (save_tiles is null || save_tiles.tiles.Count == 0) return false;

        foreach ((string keyText, string valueText) in save_tiles.tiles)
        {
            if (!NumberHelper.TryParse(keyText, out Vector3 key) || !NumberHelper.TryParse(valueText, out Vector3 value)) return false;
            if (key == value) continue;
            if (!hash_tiles.TryGetValue(key, out TileInfo? tile)) return false;
            tile.Transform.LocalPosition = value;
        }
        return true;
    }

    /// <summary>How often the stage was cleared since its snapshot was first written; 0 without one.</summary>
    public int Clear_Count() => save_tiles?.clear_count ?? 0;

    /// <summary>Deals the stage again for another play; a poem stage's star offer is withdrawn.</summary>
    public void Replay()
    {
        Shuffle_Tile();
        if (_tbl_Stage is { } row && row.StageType == Stage_Type.Poem) SaveManager.Instance.Off_Star_Group(row.Mode, row.Number);
    }

    /// <summary>Watches the stage's story again on the restored diorama.</summary>
    public void Review()
    {
        review = true;
        ResumeTimeline();
    }
}
