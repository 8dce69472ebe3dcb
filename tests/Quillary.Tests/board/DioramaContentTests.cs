/*
 * Holds the packaged diorama files to the exact text the builders in BoardDioramas produce. With
 * QUILLARY_WRITE_DIORAMAS set to 1 the test first writes that text into the repository's content
 * folder.
 */
using Quillary.Board;
using Quillary.Engine.Content;

namespace Quillary.Tests.Board;

public sealed class DioramaContentTests
{
    /// <summary>
    /// Walks up from the test binaries to the first folder holding Quillary.slnx; past the root
    /// GetDirectoryName gives null and the search fails with an exception.
    /// </summary>
    private static string RepositoryStageMap()
    {
        for (string? dir = AppContext.BaseDirectory; dir is not null; dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(Path.Combine(dir, "Quillary.slnx"))) return Path.Combine(dir, "content", TileManager.StageMapFolder);
        }
        throw new DirectoryNotFoundException("The repository's content folder was not found.");
    }

    public static TheoryData<string> Names() => [.. BoardDioramas.All.Select(d => d.Name)];

    [Theory]
    [MemberData(nameof(Names))]
    public void Shipped_diorama_is_the_builders_output(string name)
    {
        string built = BoardDioramas.Text(BoardDioramas.All.Single(d => d.Name == name).Build);
        if (Environment.GetEnvironmentVariable("QUILLARY_WRITE_DIORAMAS") == "1")
        {
            string dir = RepositoryStageMap();
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, name + ".json"), built);
        }
        // The comparison reads the copy beside the binaries, not the file just written, so a
        // changed diorama passes only once that copy is renewed.
        string shipped = Path.Combine(AppContext.BaseDirectory, "content", TileManager.StageMapFolder, name + ".json");
        Assert.True(File.Exists(shipped), $"{name}.json is not packaged");
        Assert.Equal(built, File.ReadAllText(shipped));
    }
}
