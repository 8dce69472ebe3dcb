namespace Quillary.Tables;

/// <summary>Folders of the packaged resources. A resource is its folder, "/", and its name without extension.</summary>
public static class GamePath
{
    /// <summary>The data tables.</summary>
    public const string Table = "table";

    /// <summary>Window templates.</summary>
    public const string UI = "ui";

    /// <summary>Sound effects.</summary>
    public const string Sfx = "sound/sfx";

    /// <summary>Music.</summary>
    public const string Bgm = "sound/bgm";

    /// <summary>Stage dioramas; a stage row's <c>Prepab</c> is a path inside it.</summary>
    public const string Stage = "StageMap";

    /// <summary>Chapter stage pictures.</summary>
    public const string Ui_Story_Profile = "ui/story_profile";

    /// <summary>Poem group pictures.</summary>
    public const string Ui_Poem_Profile = "ui/poem_profile";
}
