using BenchmarkDotNet.Attributes;
using Quillary.Engine.Hosting;
using Quillary.Save;

namespace Quillary.Bench;

/// <summary>
/// The progress service writing and reading its record at the end of a long game: 300 scored
/// stages over the books, 20 opened star groups, 30 owned skins (with applied and new ones), new
/// modes, poem rewards and the daily puzzle. Through the real save folder: checksum, atomic
/// write with its flush to disk, and the safe decoder.
/// </summary>
[MemoryDiagnoser]
public class ProgressBench
{
    private HeadlessHost _host = null!;
    private SaveManager _save = null!;
    private SaveInfo _record = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _save = SaveManager.Instance;
        _save.Load();
        _record = SaveManager.saveInfo!;
        Fill(_save, _record);
        _save.Save();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Save()
    {
        SaveManager.saveInfo = _record;
        _save.Save();
    }

    [Benchmark]
    public SaveInfo Load()
    {
        _save.Load();
        return SaveManager.saveInfo!;
    }

    private static void Fill(SaveManager save, SaveInfo info)
    {
        StageMode[] books = [StageMode.Chapter1, StageMode.Chapter2, .. Enumerable.Range((int)StageMode.Poem_01, 11).Select(i => (StageMode)i), StageMode.Poem_00];
        int scored = 0;
        for (int b = 0; scored < 300; b = (b + 1) % books.Length)
        {
            int number = scored / books.Length + 1;
            save.Set_Score(books[b], number, 2 + (scored % 17));
            scored++;
        }
        for (int g = 1; g <= 20; g++)
        {
            info.star_group_infos![g] = new Star_Group_Info
            {
                tbl_index = g,
                select_mode = StageMode.Poem_01 + (g % 11),
                select_number = g % 20 + 1,
                show_date = new DateTime(2026, 3, 1 + g % 9, 5, 0, 0, DateTimeKind.Local),
                isShow = g % 2 == 0,
                isClear = g % 3 == 0,
                clear_count = g % 4,
            };
        }
        for (int s = 0; s < 30; s++)
        {
            var kind = (UI_Skin)(s % 6);
            int index = (int)kind * 100 + s / 6 + 1;
            (info.buy_skin![kind] = info.buy_skin.GetValueOrDefault(kind) ?? []).Add(index);
            if (s % 4 == 0) (info.new_skin![kind] = info.new_skin.GetValueOrDefault(kind) ?? []).Add(index);
            if (s < 6) info.apply_skin![kind] = index;
        }
        foreach (StageMode book in books.Skip(2).Take(8)) save.Set_Group_Reward(book, (int)book % 2 == 0);
        save.Set_NewMode(StageMode.Poem_09);
        save.Set_NewMode(StageMode.Poem_10);
        save.hint_count = 12;
        save.change_count = 4;
        save.used_star = 150;
        save.bonus_star = 9;
        info.daily_puzzle = new Daily_Puzzle
        {
            Daily_index = 7,
            isReward = true,
            show_date = new DateTime(2026, 3, 10, 5, 0, 0, DateTimeKind.Local),
            star_count = 41,
        };
    }
}
