/*
 * Fills MeshRecipes with this library's mesh kinds. Each entry pairs a kind name with a lambda
 * that reads the recipe's arguments by position and hands them to a static mesh method; nothing is
 * built until a lambda is called.
 */
namespace Quillary.Art;

/// <summary>The library's mesh recipe kinds, one line each: "kind|arguments" → builder.</summary>
internal static class ArtLibrary
{
    /// <summary>
    /// Names and argument positions are a contract with the recipe strings: renaming a kind or
    /// reordering its arguments breaks strings that use the old form.
    /// </summary>
    internal static void RegisterRecipes()
    {
        MeshRecipes.Register("soil", a => TileModels.SoilMesh(a.Int(0)));
        MeshRecipes.Register("ground", a => TileModels.GroundMesh(a.Enum(0, GroundKind.Grass), a.Int(1)));
        MeshRecipes.Register("road", a => Roads.Mesh(a.Sides(0), a.Int(1)));
        MeshRecipes.Register("river", a => Rivers.Mesh(a.Sides(0), a.Int(1)));
        MeshRecipes.Register("water", a => Rivers.WaterMesh(a.Sides(0)));
        MeshRecipes.Register("foam", a => Rivers.FoamMesh(a.Sides(0), a.Int(1)));
        MeshRecipes.Register("wall", a => Walls.Mesh(a.Sides(0), a.Int(1)));
        MeshRecipes.Register("tree", a => Scenery.TreeMesh(a.Enum(0, TreeKind.Round), a.Int(1)));
        MeshRecipes.Register("bush", a => Scenery.BushMesh(a.Int(0)));
        MeshRecipes.Register("rocks", a => Scenery.RocksMesh(a.Float(0, 0.3f), a.Int(1)));
        MeshRecipes.Register("flowers", a => Scenery.FlowersMesh(a.Int(0, 5), a.Int(1)));
        MeshRecipes.Register("fence", a => Scenery.FenceMesh(a.Float(0, 1f), a.Int(1)));
        MeshRecipes.Register("fence_edges", a => Scenery.FenceEdgesMesh(a.Sides(0), a.Int(1)));
        MeshRecipes.Register("hay", a => Scenery.HayMesh(a.Int(0)));
        MeshRecipes.Register("char", a => Characters.PartMesh(a.Enum(0, Species.Pig), a.Text(1)));
        MeshRecipes.Register("emote", a => Emotions.IconMesh(a.Text(0)));
        // The last three arguments are plain whole numbers, so swapping two still compiles but
        // yields a different part.
        MeshRecipes.Register("set", a => FixedSets.PartMesh(a.Enum(0, FixedKind.House), a.Int(1), a.Int(2), a.Int(3)));
        // These kinds have no parameters, so their lambdas ignore any arguments given.
        MeshRecipes.Register("sail", _ => FixedSets.SailMesh());
        MeshRecipes.Register("marker_frame", _ => Effects.MarkerFrameMesh());
        MeshRecipes.Register("marker_fill", _ => Effects.MarkerFillMesh());
    }
}
