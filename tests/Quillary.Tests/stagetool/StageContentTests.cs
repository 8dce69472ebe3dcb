/*
 * Guards the shipped content against descriptions, dioramas and table rows drifting apart. It
 * reads the content folder beside the test binaries and writes nothing to it; the generator runs
 * with writing off and just lists what it would change.
 */
using Quillary.StageTool;

namespace Quillary.Tests.Stages;

/// <summary>The shipped stages: they all validate, and generating them again changes nothing.</summary>
public sealed class StageContentTests
{
    private static StageContent Shipped => new(Path.Combine(AppContext.BaseDirectory, "content"));

    public static TheoryData<string> Descriptions() => [.. Shipped.DescriptionNames()];

    [Fact]
    public void Validate_passes_on_all_content()
    {
        (Problems problems, _) = Validator.Check(Shipped);
        Assert.Empty(problems.Errors);
        // Two stages are asked for by name, because a folder without descriptions could also
        // validate without errors.
        Assert.Contains("stage_tutorial_01", Shipped.DescriptionNames());
        Assert.Contains("stage_c1_12", Shipped.DescriptionNames());
    }

    [Theory]
    [MemberData(nameof(Descriptions))]
    public void Regenerating_a_diorama_finds_no_difference(string name)
    {
        var problems = new Problems();
        StagePlan? plan = Shipped.ReadPlan(name, problems);
        Assert.Empty(problems.Errors);
        Assert.NotNull(plan);
        string built = DioramaBuilder.Text(plan);
        // The plan is read afresh and built a second time, so output that varied between builds
        // would show here.
        Assert.Equal(built, DioramaBuilder.Text(Shipped.ReadPlan(name, problems)!));
        // Compared as exact text: a change in formatting alone also calls for generating again.
        Assert.Equal(built, Shipped.ReadDiorama(name));
    }

    [Fact]
    public void Generating_again_would_change_no_diorama_and_no_row()
    {
        var problems = new Problems();
        GenerateCommand.Result result = GenerateCommand.Run(Shipped, Shipped.DescriptionNames(), problems, write: false);
        Assert.Empty(problems.Errors);
        Assert.Empty(result.Stale);
    }
}
