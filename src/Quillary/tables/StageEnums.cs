namespace Quillary.Tables;

/// <summary>Which list shows a book: the story chapters or the poem groups.</summary>
public enum Category
{
    Story = 0,
    Poem = 1,
}

/// <summary>How a stage opens. Story rows may also hold the unnamed value 3, which the chapter list treats as open.</summary>
public enum Stage_Open
{
    None = 0,
    All = 1,
    Stage_Clear = 2,
}

/// <summary>Marker shown on a stage in the poem lists.</summary>
public enum StageStyle
{
    normal = 0,
    key = 1,
    challenge = 2,
}

/// <summary>Where a dialogue balloon is placed.</summary>
public enum DialogType
{
    Center = 0,
    Left = 1,
    Right = 2,
    Wide = 3,
}

/// <summary>How a book opens; every value opens it. Rows may also hold the unnamed value 1.</summary>
public enum Category_Open
{
    Free = 0,
    AD = 2,
}
