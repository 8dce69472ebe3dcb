namespace Quillary.Tables;

/// <summary>The cosmetic skins that dress the lobby diorama, one slot each.</summary>
public sealed class TblSkin : RowTableReader<TblSkin, TblSkin.DataTable>
{
    public const string FileName = "Tbl_Skin";
    public const string SkinRoot = "ui/Skin_Resources/";

    /// <summary>One skin.</summary>
    public sealed class DataTable
    {
        public int index;
        public UI_Skin skin_type;
        public string icon = "";
        public string prepab = "";
        public int req_star;

        /// <summary>Resource path of the skin object.</summary>
        public string path_prepab => SkinRoot + SlotFolder(skin_type) + (prepab ?? "");

        /// <summary>Resource path of the skin's shop icon.</summary>
        public string path_icon => SkinRoot + SlotFolder(skin_type) + "Icon/" + (icon ?? "");
    }

    private readonly Dictionary<int, DataTable> _rows = [];
    private readonly List<DataTable> _ordered = [];

    private TblSkin() { }

    /// <summary>The folder of a slot below the skin resources; the scenery folder is spelled without its first "s".</summary>
    public static string SlotFolder(UI_Skin slot) => slot switch
    {
        UI_Skin.sky => "Skin_sky/",
        UI_Skin.weather => "Skin_weather/",
        UI_Skin.scenery => "Skin_cenery/",
        UI_Skin.tree => "Skin_tree/",
        UI_Skin.character => "Skin_character/",
        UI_Skin.house => "Skin_house/",
        _ => "",
    };

    public override string GetFilename() => FileName;

    protected override void Store(List<DataTable>? rows)
    {
        if (rows is null) return;
        foreach (DataTable row in rows)
        {
            if (AddUnique(_rows, row.index, row)) _ordered.Add(row);
        }
    }

    /// <summary>The skin with that index; none for a missing one and for any index below 1.</summary>
    public DataTable? GetTable(int index) => index < 1 ? null : _rows.GetValueOrDefault(index);

    public int Count() => _rows.Count;

    /// <summary>The skins of one slot, in file order; empty when there are none.</summary>
    public List<DataTable> GetList(UI_Skin skin_type) => _ordered.FindAll(row => row.skin_type == skin_type);

    /// <summary>Every stored skin, in file order.</summary>
    public IReadOnlyList<DataTable> Rows() => _ordered;
}
