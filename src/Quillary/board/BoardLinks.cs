using Quillary.Engine.Content;
using Quillary.Engine.Hosting;

namespace Quillary.Board;

/// <summary>The play screen as the board talks to it: completion markers, mode, banners, title card.</summary>
public interface IBoardPlayScreen
{
    /// <summary>Marks the completion marker of group <paramref name="index"/> solved or unsolved.</summary>
    void change_toggle_completes(int index, bool state);

    /// <summary>Tells the screen the board's mode.</summary>
    void SetGameMode(GameMode mode);

    /// <summary>Shows or hides the change banner.</summary>
    void Show_replace(bool state);

    /// <summary>Plays the tutorial's failure dialogue (a tutorial stage ran out of moves).</summary>
    void Tutorial_Fail_Dialogue();

    /// <summary>Shows or closes the stage's title card.</summary>
    void Title_Ani(bool state);

    /// <summary>Rebuilds the completion markers for the board's groups.</summary>
    void init_Completes();
}

/// <summary>
/// Where the board reaches the rest of the game: the window manager and play screen, the progress
/// save, the music, the replay pacing and the game services. Each subsystem plugs its own call in
/// when it starts; until then the board runs on the plain behaviour written here (no windows,
/// scores kept in memory for the session, no music, stages that were played before start
/// shuffled, no player signed in to the game services).
/// </summary>
public static class BoardLinks
{
    private static readonly Dictionary<(StageMode Mode, int Number), int> SessionScores = [];

    static BoardLinks() => HostReset.Register(Reset);

    // ---- window manager and screens

    /// <summary>The window manager has its root (UIManager.isRoot()); without it the board opens no screens.</summary>
    public static Func<bool> isRoot { get; set; } = static () => false;

    /// <summary>The play screen when it is open (UIManager.Find&lt;UIPlay&gt;()).</summary>
    public static Func<IBoardPlayScreen?> FindPlay { get; set; } = static () => null;

    /// <summary>The play screen, opened when it is not open (UIManager.Open&lt;UIPlay&gt;()).</summary>
    public static Func<IBoardPlayScreen?> OpenPlay { get; set; } = static () => null;

    /// <summary>Opens the extra-turn offer (UIPopupAddturn).</summary>
    public static Action OpenAddturn { get; set; } = static () => { };

    /// <summary>Shows the skin popup for a skin row (UIPopupSkinItem.ShowPopup(none, false, index)).</summary>
    public static Action<int> ShowSkinPopup { get; set; } = static _ => { };

    // ---- progress save

    /// <summary>The stage's score: none 0, entered 1, cleared 2 or more (SaveManager.Get_Score).</summary>
    public static Func<StageMode, int, int> Get_Score { get; set; } = static (mode, number) => SessionScores.GetValueOrDefault((mode, number));

    /// <summary>Stores the stage's score (SaveManager.Set_Score).</summary>
    public static Action<StageMode, int, int> Set_Score { get; set; } = static (mode, number, score) => SessionScores[(mode, number)] = score;

    /// <summary>The clear completes an offered star-group stage (SaveManager.Clear_Star_Group).</summary>
    public static Func<StageMode, int, bool> Clear_Star_Group { get; set; } = static (_, _) => false;

    /// <summary>Marks a skin owned; true when it was owned already (SaveManager.Set_buy_Skin).</summary>
    public static Func<int, bool> Set_buy_Skin { get; set; } = static _ => false;

    /// <summary>Marks a skin as new in the shop (SaveManager.Set_New_Skin).</summary>
    public static Action<int> Set_New_Skin { get; set; } = static _ => { };

    /// <summary>Gives stars back: the used stars fall by the amount.</summary>
    public static Action<int> Refund_Star { get; set; } = static _ => { };

    // ---- replay pacing and sound

    /// <summary>Whether a poem or daily stage played before opens solved for a replay (UIHelper.isShow_replay_roulette).</summary>
    public static Func<bool> isShow_replay_roulette { get; set; } = static () => false;

    /// <summary>Plays a stage's music; an empty name stops it (SoundManager.PlayBGM).</summary>
    public static Action<string> PlayBGM { get; set; } = static _ => { };

    /// <summary>Plays an effect clip when effects are on (SoundManager.PlayUISound).</summary>
    public static Action<AudioClip> PlayUISound { get; set; } = static _ => { };

    // ---- game services

    /// <summary>The game services report a signed-in player (GooglePlay.isSignin).</summary>
    public static Func<bool> isSignin { get; set; } = static () => false;

    /// <summary>Reports a score on a leaderboard named by the adapter's identifier names (GooglePlay.Add_Leaderboadrd).</summary>
    public static Action<string, int> Add_Leaderboadrd { get; set; } = static (_, _) => { };

    /// <summary>Reports an achievement unlocked (GooglePlay.Clear_Achievement).</summary>
    public static Action<string> Clear_Achievement { get; set; } = static _ => { };

    /// <summary>Puts every link back to the board's own behaviour and forgets the session's scores.</summary>
    public static void Reset()
    {
        SessionScores.Clear();
        isRoot = static () => false;
        FindPlay = static () => null;
        OpenPlay = static () => null;
        OpenAddturn = static () => { };
        ShowSkinPopup = static _ => { };
        Get_Score = static (mode, number) => SessionScores.GetValueOrDefault((mode, number));
        Set_Score = static (mode, number, score) => SessionScores[(mode, number)] = score;
        Clear_Star_Group = static (_, _) => false;
        Set_buy_Skin = static _ => false;
        Set_New_Skin = static _ => { };
        Refund_Star = static _ => { };
        isShow_replay_roulette = static () => false;
        PlayBGM = static _ => { };
        PlayUISound = static _ => { };
        isSignin = static () => false;
        Add_Leaderboadrd = static (_, _) => { };
        Clear_Achievement = static _ => { };
    }
}
