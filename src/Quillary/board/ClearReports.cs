using Quillary.Tables;

namespace Quillary.Board;

/// <summary>
/// What a stage clear reports to the game services: the star total on the star leaderboard, the
/// star achievement whose total it reaches exactly, the chapter achievement of a first-chapter
/// stage whose number is one of the chapter counts, and the act achievement of a poem book opened.
/// Leaderboard and achievements are named as the game-services adapter knows them.
/// </summary>
public static class ClearReports
{
    public const string leaderboard_star = "leaderboard_star";

    /// <summary>Star totals of the star achievements 1 … 24, in order.</summary>
    public static IReadOnlyList<int> StarTotals { get; } =
        [5, 12, 24, 50, 100, 200, 300, 400, 500, 600, 700, 800, 900, 1000, 1200, 1400, 1600, 1800, 2000, 2200, 2400, 2600, 2800, 3000];

    /// <summary>Cleared first-chapter stages and their achievements, in order.</summary>
    public static IReadOnlyList<(int Count, string Id)> ChapterCounts { get; } =
    [
        (14, "achievement_pig_and_wolf___act_1_completed"),
        (21, "achievement_pig_and_wolf___act_2_completed"),
        (32, "achievement_pig_and_wolf_talking_to_the_owl"),
        (37, "achievement_pig_and_wolf_talking_to_the_cow"),
        (46, "achievement_pig_and_wolf_run_away_from_the_wolves"),
        (52, "achievement_pig_and_wolf___act_3_completed"),
        (60, "achievement_pig_and_wolf___act_4_completed"),
        (65, "achievement_pig_and_wolf___act_5_completed"),
        (69, "achievement_pig_and_wolf___act_6_completed"),
        (70, "achievement_pig_and_wolf_all_completed"),
    ];

    /// <summary>The star achievement of a position in <see cref="StarTotals"/> (0 is the first).</summary>
    public static string StarAchievement(int position) => $"achievement_lets_collect_stars_{position + 1}";

    /// <summary>The act achievement of a poem book, for <c>Poem_02</c> … <c>Poem_11</c>; none for any other mode.</summary>
    public static string? PoemActAchievement(StageMode mode)
    {
        if (mode < StageMode.Poem_02 || mode > StageMode.Poem_11) return null;
        int act = mode - StageMode.Poem_01 + 1;
        return $"achievement_unlock_act_{act}_of_poem_mod";
    }

    /// <summary>A poem book was opened by a clear: its act achievement, signed in or not.</summary>
    public static void Unlock_Poem_Act(StageMode mode)
    {
        if (PoemActAchievement(mode) is { } id) BoardLinks.Clear_Achievement(id);
    }

    /// <summary>A clear that counts as new progress, with the player signed in.</summary>
    public static void Report_Clear(StageMode mode, int number, int stars)
    {
        if (stars > 0) BoardLinks.Add_Leaderboadrd(leaderboard_star, stars);
        for (int i = 0; i < StarTotals.Count; i++)
        {
            if (StarTotals[i] == stars) BoardLinks.Clear_Achievement(StarAchievement(i));
        }
        if (mode != StageMode.Chapter1) return;
        foreach ((int count, string id) in ChapterCounts)
        {
            if (count == number) BoardLinks.Clear_Achievement(id);
        }
    }
}
