namespace Quillary;

/// <summary>The book a stage belongs to. Stored by member name in the settings record and as a number in the progress save.</summary>
public enum StageMode
{
    None = 0,
    Chapter1 = 1,
    Chapter2 = 2,
    Poem_01 = 3,
    Poem_02 = 4,
    Poem_03 = 5,
    Poem_04 = 6,
    Poem_05 = 7,
    Poem_06 = 8,
    Poem_07 = 9,
    Poem_08 = 10,
    Poem_09 = 11,
    Poem_10 = 12,
    Poem_11 = 13,
    Daily = 14,
    Tutorial = 15,
    Poem_00 = 16,
    Max = 17,
}

/// <summary>The kind of a stage row, derived from its <see cref="StageMode"/>.</summary>
public enum Stage_Type
{
    None = 0,
    Story = 1,
    Poem = 2,
    Daily = 3,
    Tutorial = 4,
}

/// <summary>The board's in-stage mode.</summary>
public enum GameMode
{
    None = 0,
    Play = 1,
    Dailogue = 2,
    Clear = 3,
    Fail = 4,
    Replay = 5,
    Tutorial = 6,
}

/// <summary>The six skin slots of the lobby's diorama.</summary>
public enum UI_Skin
{
    sky = 0,
    weather = 1,
    scenery = 2,
    tree = 3,
    character = 4,
    house = 5,
    max = 6,
}

/// <summary>The four sides of a tile.</summary>
public enum Road_Direction
{
    Left = 0,
    Right = 1,
    Up = 2,
    Down = 3,
    Count = 4,
}
