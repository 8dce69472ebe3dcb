using System.Collections;
using Quillary.Flow;

namespace Quillary.Tables;

/// <summary>
/// The table manager: loads every data table in a fixed order, one per frame, and drops them all
/// on a reset.
/// </summary>
public sealed class Tm : TMonoSingleton<Tm>
{
    /// <summary>A table waiting to be loaded, with its resource name and source.</summary>
    public readonly record struct LoadEntry(ITable Table, string Name, bool FromResources);

    private readonly List<LoadEntry> loadList = [];
    private readonly List<ITable> tblList = [];
    private int _generation;

    private Tm() { }

    /// <summary>The tables loaded since the last reset, in load order.</summary>
    public IReadOnlyList<ITable> Loaded => tblList;

    /// <summary>The tables still waiting in the running load.</summary>
    public IReadOnlyList<LoadEntry> Pending => loadList;

    /// <summary>Loads every table, one per frame: constants, stages, categories, stage texts, star groups, daily sets, skins, texts.</summary>
    public IEnumerator Load()
    {
        Reset();
        int generation = _generation;
        loadList.Add(new LoadEntry(TblConst.Instance, TblConst.FileName, true));
        loadList.Add(new LoadEntry(TblStage.Instance, TblStage.FileName, true));
        loadList.Add(new LoadEntry(TblStageCategory.Instance, TblStageCategory.FileName, true));
        loadList.Add(new LoadEntry(TblStageText.Instance, TblStageText.FileName, true));
        loadList.Add(new LoadEntry(TblStargroup.Instance, TblStargroup.FileName, true));
        loadList.Add(new LoadEntry(TblStageDaily.Instance, TblStageDaily.FileName, true));
        loadList.Add(new LoadEntry(TblSkin.Instance, TblSkin.FileName, true));
        loadList.Add(new LoadEntry(TblText.Instance, TblText.FileName, true));

        // A reset (or a newer load) during the load ends this one; walk a copy of the list.
        LoadEntry[] entries = [.. loadList];
        foreach (LoadEntry entry in entries)
        {
            if (generation != _generation) yield break;
            if (entry.Table.Load(entry.Name, entry.FromResources))
            {
                tblList.Add(entry.Table);
                yield return null;
            }
        }
        if (generation == _generation) loadList.Clear();
    }

    /// <summary>Drops every loaded table and empties the lists.</summary>
    public void Reset()
    {
        _generation++;
        foreach (ITable table in tblList) table.Destroy();
        tblList.Clear();
        loadList.Clear();
    }

    /// <summary>The text of a key in the current language, or the key itself when there is none.</summary>
    public static string Text(string key, bool ignoreWarning = false) => TblText.Instance.GetTable(key, ignoreWarning);

    /// <summary>Reloads the text table at once, outside the frame loop (label previews while scenes are edited).</summary>
    public static void LoadTextForEditor()
    {
        TblText old = TblText.Instance;
        old.Destroy();
        TblText fresh = TblText.Instance;
        fresh.Load(TblText.FileName, true);
        if (HasInstance)
        {
            List<ITable> list = Instance.tblList;
            int at = list.IndexOf(old);
            if (at >= 0) list[at] = fresh;
        }
    }
}
