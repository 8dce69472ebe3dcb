using Quillary.Engine.Timing;

namespace Quillary.Save;

/// <summary>
/// The player's progress, written whole to the file "saveInfo": scores per stage, poem group
/// rewards taken, opened star groups, item counts, the day the record was made, new-mode markers,
/// the daily puzzle, skins, and the stars spent and won. The four counters hold their values
/// obscured (<see cref="SecureConverter.SecureInt"/>); read and write them through
/// <see cref="SaveManager"/>'s properties. A new record has no collections;
/// <see cref="SaveManager.Load"/> supplies them.
/// </summary>
public sealed class SaveInfo : IBinaryRecord<SaveInfo>
{
    internal static readonly RecordType ModeType = RecordType.Enum<StageMode>();
    internal static readonly RecordType SkinType = RecordType.Enum<UI_Skin>();
    private static readonly RecordType StageScoresType = RecordType.Dictionary(RecordType.Int32, RecordType.Int32);
    private static readonly RecordType ScoresType = RecordType.Dictionary(ModeType, StageScoresType);
    private static readonly RecordType RewardsType = RecordType.Dictionary(ModeType, RecordType.Boolean);
    private static readonly RecordType GroupsType = RecordType.Dictionary(RecordType.Int32, Star_Group_Info.Type);
    private static readonly RecordType ModesType = RecordType.List(ModeType);
    private static readonly RecordType AppliedType = RecordType.Dictionary(SkinType, RecordType.Int32);
    private static readonly RecordType SkinListType = RecordType.List(RecordType.Int32);
    private static readonly RecordType SkinListsType = RecordType.Dictionary(SkinType, SkinListType);

    /// <summary>Mode → stage number → score: absent never entered, 1 entered, 2 or more cleared.</summary>
    public Dictionary<StageMode, Dictionary<int, int>>? scores;

    /// <summary>Poem groups whose reward has been taken.</summary>
    public Dictionary<StageMode, bool>? get_poem_group_reward;

    /// <summary>Opened star groups by their table row index.</summary>
    public Dictionary<int, Star_Group_Info>? star_group_infos;

    /// <summary>Hint items held, obscured.</summary>
    public int hint_count;

    /// <summary>Tile-change items held, obscured.</summary>
    public int change_count;

    /// <summary>05:00 on the day the record was made; the star groups count their days from here.</summary>
    public DateTime start_time;

    /// <summary>Modes newly opened and not looked at yet, most recent last.</summary>
    public List<StageMode>? newModes;

    public Daily_Puzzle? daily_puzzle;

    /// <summary>The skin applied per slot; absent or 0 means none.</summary>
    public Dictionary<UI_Skin, int>? apply_skin;

    /// <summary>The skins owned per slot, in the order they were got.</summary>
    public Dictionary<UI_Skin, List<int>>? buy_skin;

    /// <summary>Owned reward skins not looked at yet, per slot.</summary>
    public Dictionary<UI_Skin, List<int>>? new_skin;

    /// <summary>Stars spent on skins, obscured.</summary>
    public int used_star;

    /// <summary>Stars won in the stage bonus and the roulette, obscured.</summary>
    public int bonus_star;

    /// <summary>A new record, started today at 05:00.</summary>
    public SaveInfo() => start_time = SaveManager.Day_Mark(Clock.Now);

    public static string RecordName => "SaveInfo";

    public RecordObject ToRecord() =>
        new RecordObject(RecordType.Class(RecordName))
            .Add("scores", ScoresType, scores is null ? null : RecordDictionary.From(ModeType, StageScoresType, scores, static m => m,
                static stages => RecordDictionary.From(RecordType.Int32, RecordType.Int32, stages)))
            .Add("get_poem_group_reward", RewardsType, get_poem_group_reward is null ? null : RecordDictionary.From(ModeType, RecordType.Boolean, get_poem_group_reward, static m => m))
            .Add("star_group_infos", GroupsType, star_group_infos is null ? null : RecordDictionary.From(RecordType.Int32, Star_Group_Info.Type, star_group_infos,
                value: static group => group?.ToRecord()))
            .Add("hint_count", RecordType.Int32, hint_count)
            .Add("change_count", RecordType.Int32, change_count)
            .Add("start_time", RecordType.DateTime, start_time)
            .Add("newModes", ModesType, newModes is null ? null : RecordList.From(ModeType, newModes, static m => m))
            .Add("daily_puzzle", Daily_Puzzle.Type, daily_puzzle?.ToRecord())
            .Add("apply_skin", AppliedType, apply_skin is null ? null : RecordDictionary.From(SkinType, RecordType.Int32, apply_skin, static s => s))
            .Add("buy_skin", SkinListsType, SkinLists(buy_skin))
            .Add("new_skin", SkinListsType, SkinLists(new_skin))
            .Add("used_star", RecordType.Int32, used_star)
            .Add("bonus_star", RecordType.Int32, bonus_star);

    public static SaveInfo FromRecord(RecordObject record)
    {
        var info = new SaveInfo
        {
            hint_count = record.Get("hint_count", 0),
            change_count = record.Get("change_count", 0),
            used_star = record.Get("used_star", 0),
            bonus_star = record.Get("bonus_star", 0),
        };
        // A record without its day of creation starts counting from today.
        info.start_time = record.Get("start_time", info.start_time);

        if (record.Get<RecordDictionary>("scores") is { } scores)
        {
            info.scores = scores.ToDictionary(RecordValue.ToEnum<StageMode>, static stages =>
                RecordValue.As<RecordDictionary>(stages).ToDictionary(RecordValue.As<int>, RecordValue.As<int>));
        }
        if (record.Get<RecordDictionary>("get_poem_group_reward") is { } rewards)
        {
            info.get_poem_group_reward = rewards.ToDictionary(RecordValue.ToEnum<StageMode>, RecordValue.As<bool>);
        }
        if (record.Get<RecordDictionary>("star_group_infos") is { } groups)
        {
            info.star_group_infos = groups.ToDictionary(RecordValue.As<int>, static group =>
                Star_Group_Info.FromRecord(Checked(RecordValue.As<RecordObject>(group), Star_Group_Info.RecordName)));
        }
        if (record.Get<RecordList>("newModes") is { } modes)
        {
            info.newModes = modes.Items.ConvertAll(RecordValue.ToEnum<StageMode>);
        }
        if (record.Get<RecordObject>("daily_puzzle") is { } daily)
        {
            info.daily_puzzle = Daily_Puzzle.FromRecord(Checked(daily, Daily_Puzzle.RecordName));
        }
        if (record.Get<RecordDictionary>("apply_skin") is { } applied)
        {
            info.apply_skin = applied.ToDictionary(RecordValue.ToEnum<UI_Skin>, RecordValue.As<int>);
        }
        info.buy_skin = ReadSkinLists(record, "buy_skin");
        info.new_skin = ReadSkinLists(record, "new_skin");
        return info;
    }

    private static RecordDictionary? SkinLists(Dictionary<UI_Skin, List<int>>? lists) =>
        lists is null ? null : RecordDictionary.From(SkinType, SkinListType, lists, static s => s,
            static list => list is null ? null : RecordList.From(RecordType.Int32, list, static i => i));

    private static Dictionary<UI_Skin, List<int>>? ReadSkinLists(RecordObject record, string name) =>
        record.Get<RecordDictionary>(name)?.ToDictionary(RecordValue.ToEnum<UI_Skin>, static list =>
            RecordValue.As<RecordList>(list).Items.ConvertAll(RecordValue.As<int>));

    internal static RecordObject Checked(RecordObject record, string typeName) =>
        string.Equals(record.TypeName, typeName, StringComparison.Ordinal)
            ? record
            : throw new RecordFormatException($"Expected '{typeName}', found '{record.TypeName}'.");
}

/// <summary>An opened star group and its current offer.</summary>
public sealed class Star_Group_Info : IBinaryRecord<Star_Group_Info>
{
    internal static readonly RecordType Type = RecordType.Class("Star_Group_Info");

    /// <summary>The star-group row index.</summary>
    public int tbl_index;

    /// <summary>The row's poem mode.</summary>
    public StageMode select_mode;

    /// <summary>The stage number on offer; 0 before the first draw.</summary>
    public int select_number;

    /// <summary>Day mark of the last draw, or of the opening.</summary>
    public DateTime show_date;

    /// <summary>The offered star has been earned.</summary>
    public bool isClear;

    /// <summary>The offer is active.</summary>
    public bool isShow;

    /// <summary>Stars earned from this group so far.</summary>
    public int clear_count;

    public static string RecordName => "Star_Group_Info";

    /// <summary>Back to no draw and no stars; the mode and the active flag stay.</summary>
    public void Init()
    {
        tbl_index = 0;
        select_number = 0;
        show_date = DateTime.MinValue;
        isClear = false;
        clear_count = 0;
    }

    public RecordObject ToRecord() =>
        new RecordObject(Type)
            .Add("tbl_index", RecordType.Int32, tbl_index)
            .Add("select_mode", SaveInfo.ModeType, select_mode)
            .Add("select_number", RecordType.Int32, select_number)
            .Add("show_date", RecordType.DateTime, show_date)
            .Add("isClear", RecordType.Boolean, isClear)
            .Add("isShow", RecordType.Boolean, isShow)
            .Add("clear_count", RecordType.Int32, clear_count);

    public static Star_Group_Info FromRecord(RecordObject record) => new()
    {
        tbl_index = record.Get("tbl_index", 0),
        select_mode = record.GetEnum("select_mode", StageMode.None),
        select_number = record.Get("select_number", 0),
        show_date = record.Get("show_date", DateTime.MinValue),
        isClear = record.Get("isClear", false),
        isShow = record.Get("isShow", false),
        clear_count = record.Get("clear_count", 0),
    };
}

/// <summary>The daily puzzle: the current daily row, its reward, the clock check and the stars banked from past days.</summary>
public sealed class Daily_Puzzle : IBinaryRecord<Daily_Puzzle>
{
    internal static readonly RecordType Type = RecordType.Class("Daily_Puzzle");

    /// <summary>The current daily-table row; 0 before the first day.</summary>
    public int Daily_index;

    /// <summary>Today's reward has been taken.</summary>
    public bool isReward;

    /// <summary>Day mark of the day the current row became current.</summary>
    public DateTime show_date = DateTime.MinValue;

    /// <summary>The clock reads earlier than <see cref="show_date"/>.</summary>
    public bool isHack;

    /// <summary>Stars banked from past days.</summary>
    public int star_count;

    public static string RecordName => "Daily_Puzzle";

    /// <summary>No current row, no reward, no clock warning; the banked stars stay.</summary>
    public void Init()
    {
        Daily_index = 0;
        isReward = false;
        isHack = false;
        show_date = DateTime.MinValue;
    }

    public RecordObject ToRecord() =>
        new RecordObject(Type)
            .Add("Daily_index", RecordType.Int32, Daily_index)
            .Add("isReward", RecordType.Boolean, isReward)
            .Add("show_date", RecordType.DateTime, show_date)
            .Add("isHack", RecordType.Boolean, isHack)
            .Add("star_count", RecordType.Int32, star_count);

    public static Daily_Puzzle FromRecord(RecordObject record) => new()
    {
        Daily_index = record.Get("Daily_index", 0),
        isReward = record.Get("isReward", false),
        show_date = record.Get("show_date", DateTime.MinValue),
        isHack = record.Get("isHack", false),
        star_count = record.Get("star_count", 0),
    };
}
