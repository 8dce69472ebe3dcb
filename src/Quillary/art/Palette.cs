/*
 * Fixes the colours that the mesh builders write into vertices, so a model's look is decided here
 * and not by its material. The fields are filled once, top to bottom, when the runtime initialises
 * the class, and they stay constant afterwards. Most go through one text-parsing helper, while the
 * board group colours are given directly as channel fractions. Two pure functions derive variants
 * from a colour passed in: one moves it towards white or black, the other drops its transparency.
 * MeshKit.Stroke uses the first to darken the edges of its plates.
 */
using Quillary.Engine.Rendering;

namespace Quillary.Art;

/// <summary>
/// Every colour of the diorama world in one place: soft, warm and gently saturated, so grass,
/// roads, water, stone, roofs and animals sit together. Models take their colours from here only.
/// </summary>
public static class Palette
{
    /// <summary>
    /// Runs inside the field initialisers, so an exception from parsing one string would surface as
    /// a TypeInitializationException and make the whole class unusable, not just that one colour.
    /// Check a new literal before adding it.
    /// </summary>
    private static Color Hex(string hex) => Color.Parse(hex);

    // ---- ground
    public static readonly Color Grass = Hex("#76B958");
    /// <summary>
    /// The light, dark and edge variants are separate literals, not computed from Grass. Retuning
    /// the base colour leaves them where they are, so adjust the family together; the same holds
    /// for the other Light and Dark names below.
    /// </summary>
    public static readonly Color GrassLight = Hex("#8BC966");
    public static readonly Color GrassDark = Hex("#5C9C4A");
    public static readonly Color GrassEdge = Hex("#68A953");
    public static readonly Color GrassTuft = Hex("#5E9F48");
    public static readonly Color Meadow = Hex("#84C25E");
    public static readonly Color SoilTop = Hex("#6E4A33");
    public static readonly Color Soil = Hex("#9A6A45");
    public static readonly Color SoilDeep = Hex("#82593C");
    public static readonly Color SoilPebble = Hex("#C29A72");
    public static readonly Color Sand = Hex("#EBD3A0");
    public static readonly Color SandDark = Hex("#D8BB86");
    public static readonly Color Tilled = Hex("#9C6B47");
    public static readonly Color TilledDark = Hex("#84583A");
    public static readonly Color Crop = Hex("#9ACD5A");
    public static readonly Color Wheat = Hex("#F0CF6A");
    public static readonly Color WheatDark = Hex("#D9B24E");

    // ---- roads
    public static readonly Color Road = Hex("#EACB92");
    public static readonly Color RoadSide = Hex("#CFAE76");
    public static readonly Color Curb = Hex("#F3E8D4");
    public static readonly Color CurbSide = Hex("#D9CCB5");
    public static readonly Color LaneMark = Hex("#FFF8E6");
    public static readonly Color Path = Hex("#D9B27C");

    // ---- rivers
    public static readonly Color Water = Hex("#3DB7C6").WithAlpha(0.74f);
    /// <summary>
    /// Unlike Water, this has no WithAlpha call, so its alpha is whatever Color.Parse gives for the
    /// text.
    /// </summary>
    public static readonly Color WaterDeep = Hex("#2A92AA");
    /// <summary>
    /// The alpha of 0.75 travels with the colour: Shade keeps it, and Opaque replaces it with 1.
    /// Nodes.Clear makes a material with transparency switched on, while Nodes.Painted does not ask
    /// for it.
    /// </summary>
    public static readonly Color Foam = Hex("#F2FDFF").WithAlpha(0.75f);
    public static readonly Color RiverBed = Hex("#C4AE84");
    public static readonly Color RiverBedDark = Hex("#A99068");
    public static readonly Color Bank = Hex("#D7C08C");
    public static readonly Color BankSide = Hex("#B89C6C");
    public static readonly Color Reed = Hex("#6E9E4A");
    public static readonly Color ReedHead = Hex("#8A5A3A");
    public static readonly Color LilyPad = Hex("#5FA84E");

    // ---- stone
    public static readonly Color Stone = Hex("#8996AB");
    public static readonly Color StoneLight = Hex("#A3AFC1");
    public static readonly Color StoneDark = Hex("#6C7990");
    public static readonly Color StoneWarm = Hex("#9E9A9E");
    public static readonly Color Mortar = Hex("#525C6E");
    public static readonly Color Moss = Hex("#7FAF55");
    public static readonly Color Rock = Hex("#9EA7B3");
    public static readonly Color RockDark = Hex("#848E9C");

    // ---- buildings
    public static readonly Color Roof = Hex("#DB7350");
    /// <summary>
    /// Chosen by hand, not with Shade: from Roof the channels go 219 to 188, 115 to 91 and 80 to
    /// 63, which are factors of about 0.86, 0.79 and 0.79, whereas Shade would scale all three
    /// alike.
    /// </summary>
    public static readonly Color RoofDark = Hex("#BC5B3F");
    public static readonly Color RoofLight = Hex("#E27E5A");
    public static readonly Color Plaster = Hex("#F6ECD8");
    public static readonly Color PlasterShade = Hex("#E8DAC0");
    public static readonly Color Timber = Hex("#8D603F");
    public static readonly Color Wood = Hex("#B07B4C");
    public static readonly Color WoodLight = Hex("#C9955F");
    public static readonly Color WoodDark = Hex("#7C5334");
    public static readonly Color Door = Hex("#A35F3A");
    public static readonly Color Window = Hex("#9FD4EE");
    public static readonly Color WindowGlow = Hex("#FFE7A8");
    public static readonly Color Brick = Hex("#C98868");
    public static readonly Color Sail = Hex("#FBF4E4");
    public static readonly Color Canvas = Hex("#FFF9EC");

    // ---- plants
    public static readonly Color Leaf = Hex("#5FAD4E");
    public static readonly Color LeafLight = Hex("#7EC45A");
    public static readonly Color LeafDark = Hex("#4A9145");
    public static readonly Color Pine = Hex("#3F8E5A");
    public static readonly Color PineLight = Hex("#52A468");
    public static readonly Color Birch = Hex("#B5D46A");
    public static readonly Color BirchLight = Hex("#CBE07C");
    public static readonly Color Trunk = Hex("#8B5A3A");
    public static readonly Color BirchBark = Hex("#F2EEE4");
    public static readonly Color BirchMark = Hex("#4C4A48");
    public static readonly Color Apple = Hex("#E8554E");
    public static readonly Color Bush = Hex("#5AA452");

    // ---- flowers
    public static readonly Color FlowerRed = Hex("#F2696A");
    /// <summary>
    /// The flower colours listed in Flowers must be declared above that array. Static initialisers
    /// run in textual order, so a field moved below it would still hold its default value when the
    /// array reads it.
    /// </summary>
    public static readonly Color FlowerYellow = Hex("#FFD45E");
    public static readonly Color FlowerPink = Hex("#F79CC6");
    public static readonly Color FlowerWhite = Hex("#FFFDF6");
    public static readonly Color FlowerPurple = Hex("#B58DE8");
    public static readonly Color FlowerBlue = Hex("#7DAAF2");
    /// <summary>
    /// Last of the seven entries in Flowers, so an index into the array runs from 0 to 6. Adding or
    /// reordering entries changes which colour a given index yields.
    /// </summary>
    public static readonly Color FlowerOrange = Hex("#FFA54F");
    /// <summary>
    /// Left out of Flowers, so a pick from that array does not return this entry.
    /// </summary>
    public static readonly Color FlowerHeart = Hex("#FFE08A");
    public static readonly Color Stem = Hex("#5B9C46");

    /// <summary>The flower colours, for seeded picks.</summary>
    public static readonly Color[] Flowers = [FlowerRed, FlowerYellow, FlowerPink, FlowerWhite, FlowerPurple, FlowerBlue, FlowerOrange];

    // ---- animals
    public static readonly Color Eye = Hex("#2C2A33");
    /// <summary>
    /// Already full white, so Shade with a positive k returns it unchanged: each channel adds (1 -
    /// 1) * k, which is 0.
    /// </summary>
    public static readonly Color EyeShine = Hex("#FFFFFF");
    public static readonly Color Blush = Hex("#F59AA8");
    public static readonly Color Pig = Hex("#F8B2C0");
    public static readonly Color PigDark = Hex("#EA90A6");
    public static readonly Color PigSnout = Hex("#F39AAE");
    public static readonly Color Wolf = Hex("#8C96AA");
    public static readonly Color WolfDark = Hex("#6D7689");
    public static readonly Color WolfLight = Hex("#DCE1EA");
    public static readonly Color Owl = Hex("#B4835A");
    public static readonly Color OwlDark = Hex("#8E6443");
    public static readonly Color OwlLight = Hex("#EBD6B4");
    public static readonly Color Cow = Hex("#FBF8F1");
    public static readonly Color CowSpot = Hex("#4E4C56");
    public static readonly Color CowMuzzle = Hex("#F5BCC4");
    public static readonly Color Horn = Hex("#F1E3C2");
    public static readonly Color Hen = Hex("#FFFCF4");
    public static readonly Color HenComb = Hex("#E8493F");
    public static readonly Color Beak = Hex("#F7B53E");
    public static readonly Color Fox = Hex("#EB8740");
    public static readonly Color FoxLight = Hex("#FFF4E6");
    public static readonly Color FoxDark = Hex("#5C3B2B");
    public static readonly Color Sheep = Hex("#FFFBF2");
    public static readonly Color SheepFace = Hex("#5A5058");
    public static readonly Color Hoof = Hex("#6B5048");

    // ---- emotion bubbles
    public static readonly Color Bubble = Hex("#FFFFFF");
    public static readonly Color Heart = Hex("#F4546A");
    public static readonly Color Sweat = Hex("#7CC8F5");
    public static readonly Color Angry = Hex("#EE4B3E");
    public static readonly Color Question = Hex("#5B8DEF");
    public static readonly Color Surprise = Hex("#FFB02E");
    public static readonly Color Note = Hex("#9C6BE0");
    public static readonly Color Dots = Hex("#6E6A78");

    // ---- group colours of the board (road, fixed piece, wall, river), alpha 1
    public static readonly Color GroupRoad = new(1f, 0.74509805f, 0.15686275f);
    /// <summary>
    /// Channels are fractions from 0 to 1, not bytes: 180 / 255 gives the 0.7058824 used for green
    /// here.
    /// </summary>
    public static readonly Color GroupFix = new(0f, 0.7058824f, 1f);
    public static readonly Color GroupWall = new(0.49019608f, 0.19607843f, 1f);
    public static readonly Color GroupRiver = new(0f, 1f, 1f);

    // ---- tutorial tile markers, in the order red, blue, green, purple, yellow
    public static readonly Color MarkerRed = Hex("#FF5A5A");
    /// <summary>
    /// The marker order exists only as the order of these declarations; no array here ties an index
    /// to a colour, so code that needs one must keep its own mapping.
    /// </summary>
    public static readonly Color MarkerBlue = Hex("#4F8BFF");
    public static readonly Color MarkerGreen = Hex("#43D66B");
    public static readonly Color MarkerPurple = Hex("#B061FF");
    public static readonly Color MarkerYellow = Hex("#FFD53D");

    // ---- sky and light
    public static readonly Color SkyTop = Hex("#8FCBEA");
    public static readonly Color SkyBottom = Hex("#FCEBD2");
    public static readonly Color Sun = Hex("#FFF3DE");
    public static readonly Color AmbientSky = Hex("#6E7A90");
    public static readonly Color AmbientEquator = Hex("#726C64");
    public static readonly Color AmbientGround = Hex("#4E463E");
    public static readonly Color Fog = Hex("#F3E6D2");

    /// <summary>A colour made lighter (k &gt; 0) or darker (k &lt; 0) by a fraction, alpha kept.</summary>
    public static Color Shade(Color c, float k)
    {
        // Moves each channel the fraction k of its remaining distance to 1. GroupRiver (0, 1, 1)
        // with k = 0.25 becomes (0.25, 1, 1). Zero changes nothing and 1 gives white; nothing is
        // clamped here, so keep k within -1 to 1.
        if (k >= 0f) return new Color(c.R + ((1f - c.R) * k), c.G + ((1f - c.G) * k), c.B + ((1f - c.B) * k), c.A);
        // k is negative here, so this factor is below 1: the -0.12 that Stroke passes gives 0.88,
        // and -1 gives 0, which is black.
        float m = 1f + k;
        // Scaling all three channels by one factor keeps their ratios, and so the hue. GroupRoad's
        // red of 1 becomes 0.88 at k = -0.12, and its green of about 0.745 becomes about 0.656.
        return new Color(c.R * m, c.G * m, c.B * m, c.A);
    }

    /// <summary>The colour with its alpha set to 1.</summary>
    public static Color Opaque(Color c) => c with { A = 1f };
}
