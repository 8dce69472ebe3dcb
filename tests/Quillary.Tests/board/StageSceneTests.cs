/*
 * Checks what a diorama changes around itself once it is wired in: the tile board, the scene's
 * render settings, the background gradient and the characters standing on it. Most stage tests
 * build a small diorama or a lone environment by hand, run one entry point such as Register,
 * SetCener or Setting, and read the outcome from RenderSettings or the components. PuzzleScene
 * must run before a diorama that needs the slot, camera or gradient is registered, because it
 * publishes the manager through PuzzleHelper. The character tests share one factory and drive
 * CharacterInfo directly, stepping the host when animation time has to pass.
 */
using System.Numerics;
using Quillary.Board;
using Quillary.Engine.Content;
using Quillary.Engine.Rendering;
using Quillary.Engine.Scene;
using Quillary.Engine.Timeline;

namespace Quillary.Tests.Board;

/// <summary>A diorama wired into the board and the scene: registration, framing, light and fog, gradient, characters.</summary>
public sealed class StageSceneTests : IDisposable
{
    private readonly BoardScope _scope = new();
    public void Dispose() => _scope.Dispose();

    /// <summary>
    /// The settings belong to the scope's world, so values a test plants here before calling
    /// Setting are the ones the code under test sees and may overwrite.
    /// </summary>
    private RenderSettings Scene => RenderSettings.Of(_scope.World);

    /// <summary>The scene that shows dioramas: a slot, a stage camera with its near clip, and the gradient behind.</summary>
    private PuzzleManager PuzzleScene(float nearClip = 0.3f)
    {
        var cameraObject = new SceneObject("camera");
        cameraObject.AddComponent<Camera>().NearClip = nearClip;
        CameraStage camera = cameraObject.AddComponent<CameraStage>();
        var holder = new SceneObject("puzzle") { Tag = PuzzleManager.ManagerTag };
        PuzzleManager puzzle = holder.AddComponent<PuzzleManager>();
        puzzle.puzzle_parent = new SceneObject("slot");
        puzzle.puzzle_camera = camera;
        puzzle.back_color = holder.AddComponent<BackgroundGradient>();
        // The manager is published through a shared member rather than passed to the builder, so
        // this has to be done before Register.
        PuzzleHelper.puzzleManager = puzzle;
        return puzzle;
    }

    private static Environment_Setting Environment(SceneObject parent, bool fog = true, FogMode mode = FogMode.Linear, float start = 2f, float end = 6f)
    {
        // The fog colour is fixed, so tests can tell a colour written by the environment from one
        // that was there before. Start and End are offsets around the camera distance for linear
        // fog, not scene distances.
        var o = new SceneObject("environment");
        o.Transform.SetParent(parent.Transform, false);
        Environment_Setting env = o.AddComponent<Environment_Setting>();
        env.fog.fog = fog;
        env.fog.Mode = mode;
        env.fog.Start = start;
        env.fog.End = end;
        env.fog.color = Color.Parse("#102030");
        return env;
    }

    [Fact]
    public void Set_up_registers_inactive_groups_and_tiles_finds_light_and_gradient_and_holds_the_timeline_at_its_start()
    {
        PuzzleManager puzzle = PuzzleScene();
        var b = new BoardBuilder();
        TileGroup group = b.Group(Check_Type.Road);
        TileInfo a = b.Tile(0, 0, "R", group);
        b.Tile(1, 0, "L", group);
        b.Tile(2, 0, property: Tile_Property.Clear);
        // The group is switched off only after its tiles are in it, so a search that skipped
        // inactive objects would miss the group and two of the three tiles.
        group.SceneObject.SetActive(false);
        Environment_Setting env = Environment(b.Root);
        var back = new SceneObject("back");
        back.Transform.SetParent(b.Root.Transform, false);
        BackgroundGradient gradient = back.AddComponent<BackgroundGradient>();
        // The gradient's object is inactive too, and it must still be found as the setting's
        // back_color.
        back.SetActive(false);
        PlayableDirector director = b.Root.AddComponent<PlayableDirector>();
        director.asset = new TimelineAsset();

        b.Register();
        TileManager board = _scope.Board;
        Assert.Same(b.Setting, board.stageSetting);
        Assert.Same(puzzle.puzzle_parent!.Transform, b.Root.Transform.Parent);
        Assert.Single(board.tile_groups);
        // Three cells are filled though the group has two tiles, as the loose Clear tile is also
        // entered on the board.
        Assert.Equal(3, board.hash_tiles.Count);
        Assert.Contains(a, group.tiles);
        Assert.Same(env, b.Setting.environment);
        Assert.Same(gradient, b.Setting.back_color);
        Assert.Same(director, b.Setting.playableDirector);
        Assert.True(director.GraphExists);
        // The graph exists but runs at speed 0, so the timeline is ready and held at its first
        // frame instead of playing during set-up.
        Assert.Equal(0, director.speed);
        Assert.Same(director, board.activeDirector);
    }

    [Fact]
    public void A_diorama_shown_as_a_picture_only_keeps_the_flag()
    {
        var b = new BoardBuilder();
        b.Tile(0, 0);
        // Init is called directly with true instead of through Register: the flag is stored, while
        // the board gets neither tiles nor a stage setting.
        b.Setting.Init(true);
        Assert.True(b.Setting.isUI);
        Assert.Equal(0, _scope.Board.hash_tiles.Count);
        Assert.Null(_scope.Board.stageSetting);
    }

    [Theory]
    [InlineData(0.3f, 12f, 11.7f)]
    [InlineData(10f, 40f, 11.9f)] // a near clip of 10 or more counts as 10 − 0.9 + 19
    public void The_fog_lies_around_the_framed_distance_less_the_cameras_near_clip(float near, float distance, float fogDistance)
    {
        // The near clip must be on the camera before the diorama is framed, since the fog distance
        // is worked out from it. In the first case 12 - 0.3 = 11.7; in the second the clip counts
        // as 28.1, and 40 - 28.1 = 11.9.
        PuzzleScene(near);
        var b = new BoardBuilder();
        b.Tile(0, 0);
        b.Setting.cam_setting.init_Distance = distance;
        b.Setting.cam_setting.init_Tilte = 55f;
        Environment_Setting env = Environment(b.Root, start: 2f, end: 6f);
        b.Register();

        // Framing is what fills cam_distace and applies the fog, so the scene is read only after
        // this call.
        b.Setting.SetCener(Vector3.Zero);
        Assert.Equal(fogDistance, env.cam_distace, 3);
        Assert.True(Scene.Fog);
        Assert.Equal(FogMode.Linear, Scene.FogMode);
        // Start is taken off the distance and End is added to it: 11.7 gives a fog from 9.7 to
        // 17.7, and 11.9 one from 9.9 to 17.9.
        Assert.Equal(fogDistance - 2f, Scene.FogStartDistance, 3);
        Assert.Equal(fogDistance + 6f, Scene.FogEndDistance, 3);
        Assert.Equal(Color.Parse("#102030"), Scene.FogColor);
    }

    [Fact]
    public void A_fog_that_starts_beyond_its_end_is_corrected_and_the_correction_is_kept()
    {
        var holder = new SceneObject("stage");
        Environment_Setting env = Environment(holder, start: 30f, end: 20f);
        // The distance is set by hand because no camera frames this environment.
        env.cam_distace = 50f;
        env.Setting();
        // A start of 30 lies past the end of 20, so the end becomes 30 + 0.01 and is written back
        // to the component. The scene then gets 50 - 30 = 20 and 50 + 30.01 = 80.01.
        Assert.Equal(30.01f, env.fog.End, 4);
        Assert.Equal(20f, Scene.FogStartDistance, 3);
        Assert.Equal(80.01f, Scene.FogEndDistance, 3);
    }

    [Theory]
    [InlineData(FogMode.Exponential)]
    [InlineData(FogMode.ExponentialSquared)]
    public void Exponential_fogs_take_their_density_from_the_start(FogMode mode)
    {
        var holder = new SceneObject("stage");
        Environment_Setting env = Environment(holder, mode: mode, start: 0.04f, end: 1f);
        // The linear start distance is noted first to show that exponential modes leave it alone:
        // the 0.04 goes to the density unchanged, with no camera distance involved.
        float startDistance = Scene.FogStartDistance;
        env.Setting();
        Assert.Equal(mode, Scene.FogMode);
        Assert.Equal(0.04f, Scene.FogDensity);
        Assert.Equal(startDistance, Scene.FogStartDistance);
    }

    [Fact]
    public void Without_fog_the_scene_has_none_and_keeps_its_fog_settings()
    {
        // Fog is on and white beforehand. White differs from the environment's own colour, so it
        // can only survive if switching fog off skips the other fog settings.
        Scene.Fog = true;
        Scene.FogColor = Color.White;
        var holder = new SceneObject("stage");
        Environment(holder, fog: false).Setting();
        Assert.False(Scene.Fog);
        Assert.Equal(Color.White, Scene.FogColor);
    }

    [Theory]
    [InlineData(Environment_Setting.LightMode.Gradient, true, AmbientSource.Gradient)]
    [InlineData(Environment_Setting.LightMode.Color, true, AmbientSource.Color)]
    [InlineData(Environment_Setting.LightMode.Skybox, true, AmbientSource.Skybox)]
    [InlineData(Environment_Setting.LightMode.Skybox, false, AmbientSource.Skybox)]
    public void The_ambient_light_comes_from_the_sky_a_gradient_or_a_colour(Environment_Setting.LightMode mode, bool material, AmbientSource source)
    {
        var holder = new SceneObject("stage");
        Environment_Setting env = Environment(holder, fog: false);
        DirectionalLight sun = new SceneObject("sun").AddComponent<DirectionalLight>();
        var sky = new Material(Color.Parse("#88AAFF"));
        env.environment.Lighting_Source = mode;
        env.environment.skybox_Material = material ? sky : null;
        env.environment.sun_Source = sun;
        env.environment.skyColor = Color.Parse("#112233");
        env.environment.equatorColor = Color.Parse("#445566");
        env.environment.groundColor = Color.Parse("#778899");
        env.environment.sky_intensity = 0.6f;
        // Black and 1 are planted as markers: any case that should not write the equator colour or
        // the intensity must leave them as they are.
        Scene.AmbientEquatorColor = Color.Black;
        Scene.AmbientIntensity = 1f;
        env.Setting();

        Assert.Equal(source, Scene.AmbientSource);
        Assert.Same(sun, Scene.Sun);
        Assert.Same(material ? sky : null, Scene.Skybox);
        // The sky lights the scene only if the mode is Skybox and a material is present. Skybox
        // without a material still reports the Skybox source, but keeps the intensity at 1 and
        // gets the plain sky colour #112233.
        bool skyLit = mode == Environment_Setting.LightMode.Skybox && material;
        Assert.Equal(skyLit ? 0.6f : 1f, Scene.AmbientIntensity);
        // One assertion serves two cases: a lit sky must leave the equator marker black, and any
        // other case must have written the sky colour.
        Assert.Equal(skyLit ? Color.Black : Color.Parse("#112233"), skyLit ? Scene.AmbientEquatorColor : Scene.AmbientSkyColor);
        // Only Gradient mode writes the equator colour, so Color mode passes with the black marker
        // still in place.
        Assert.Equal(mode == Environment_Setting.LightMode.Gradient ? Color.Parse("#445566") : Color.Black, Scene.AmbientEquatorColor);
    }

    [Fact]
    public void The_dioramas_gradient_is_copied_behind_it_every_field_but_nothing_else()
    {
        PuzzleManager puzzle = PuzzleScene();
        BackgroundGradient scene = puzzle.back_color!;
        var holder = new SceneObject("diorama back");
        BackgroundGradient own = holder.AddComponent<BackgroundGradient>();
        own.Top = Color.Parse("#FF0000");
        own.Bottom = Color.Parse("#00FF00");
        own.Midpoint = 0.3f;
        // The diorama's own gradient is inactive, so the scene's gradient has to receive the
        // values rather than be swapped for it.
        holder.SetActive(false);

        puzzle.SetBack_Colr(own);
        Assert.Equal(Color.Parse("#FF0000"), scene.Top);
        Assert.Equal(Color.Parse("#00FF00"), scene.Bottom);
        Assert.Equal(0.3f, scene.Midpoint);
        // Name, enabled state and the Active reference show that the values were copied into the
        // scene's component and that its identity and state did not come along.
        Assert.Equal("puzzle", scene.SceneObject.Name);
        Assert.True(scene.Enabled);
        Assert.Same(scene, BackgroundGradient.Active);

        // A diorama without a gradient passes null, and the previous one stays in place.
        puzzle.SetBack_Colr(null);
        Assert.Equal(0.3f, scene.Midpoint);
    }

    [Fact]
    public void The_slot_empties_and_a_tile_sound_is_one_of_the_clips()
    {
        PuzzleManager puzzle = PuzzleScene();
        new SceneObject("old diorama").Transform.SetParent(puzzle.puzzle_parent!.Transform, false);
        new SceneObject("another").Transform.SetParent(puzzle.puzzle_parent.Transform, false);
        puzzle.Clear_Puzzle();
        // The children are counted after a step, which gives removals that wait for the frame time
        // to take effect.
        _scope.Host.Step();
        Assert.Equal(0, puzzle.puzzle_parent.Transform.ChildCount);

        var played = new List<AudioClip>();
        BoardLinks.PlayUISound = played.Add;
        // With no clips set, the call must stay silent and not fail.
        puzzle.Play_Sound_Tile();
        Assert.Empty(played);
        var clips = new[] { new AudioClip("tile_a", [], 0.2f), new AudioClip("tile_b", [], 0.2f) };
        puzzle.tile_sounds = [.. clips];
        // Twenty plays give both clips ample chance to turn up, so a picker stuck on one of the
        // two would be caught by the distinct count.
        for (int i = 0; i < 20; i++) puzzle.Play_Sound_Tile();
        Assert.Equal(20, played.Count);
        Assert.All(played, c => Assert.Contains(c, clips));
        Assert.Equal(2, played.Distinct().Count());
    }

    [Fact]
    public void A_shipped_diorama_lights_fogs_and_backs_the_scene_when_it_starts()
    {
        // Boot sets up the scene by itself, so PuzzleScene is not used here.
        TileManager board = BoardDemo.Boot(_scope.World, BoardDioramas.Mixed4);
        Environment_Setting env = board.stageSetting!.environment!;
        Assert.True(Scene.Fog);
        Assert.Same(env.environment.sun_Source, Scene.Sun);
        Assert.Equal(env.cam_distace - env.fog.Start, Scene.FogStartDistance, 3);
        Assert.Equal(board.stageSetting.back_color!.Top, BackgroundGradient.Active!.Top);
        // The active gradient shares the diorama's colours yet is another component, as the values
        // are copied.
        Assert.NotSame(board.stageSetting.back_color, BackgroundGradient.Active);
        Assert.Equal(12f - 0.3f, env.cam_distace, 3);
    }

    // ------------------------------------------------------------------ characters

    private static (CharacterInfo Who, Animator Body, Animator Bubble) Character(string name = "pig", float scale = 1f, float textHeight = 1.2f)
    {
        // Body, bubble and speech point are siblings under the root, so the root's scale affects
        // all of them and their positions are checked as local ones.
        var root = new SceneObject(name);
        root.Transform.LocalScale = new Vector3(scale);
        CharacterInfo who = root.AddComponent<CharacterInfo>();
        var body = new SceneObject("body");
        body.Transform.SetParent(root.Transform, false);
        Animator bodyAnimator = body.AddComponent<Animator>();
        bodyAnimator.States = [new AnimatorState { Name = "idle", Length = 1f, Loop = true }, new AnimatorState { Name = "dialog", Length = 1f }];
        // The outline starts disabled, so that show_outline has something to change.
        body.AddComponent<Outline>().Enabled = false;
        var bubble = new SceneObject("bubble");
        bubble.Transform.SetParent(root.Transform, false);
        Animator bubbleAnimator = bubble.AddComponent<Animator>();
        bubbleAnimator.States = [new AnimatorState { Name = "e_idle", Length = 1f }, new AnimatorState { Name = "e_sweat", Length = 1f }];
        // These children stand for the bubble's pictures. They start active, which lets a test see
        // them being hidden when an emotion begins.
        foreach (string child in new[] { "e_note", "e_sweat" })
        {
            new SceneObject(child).Transform.SetParent(bubble.Transform, false);
        }
        var point = new SceneObject("text_point");
        point.Transform.SetParent(root.Transform, false);
        who.character = bodyAnimator;
        who.emotion = bubbleAnimator;
        who.text_point = point;
        who.text_height = textHeight;
        return (who, bodyAnimator, bubbleAnimator);
    }

    [Theory]
    [InlineData(1f, 1.2f)]
    [InlineData(2f, 0.6f)]
    public void A_character_put_at_local_zero_stands_0_4_above_it_with_its_speech_point_over_it(float scale, float pointAbove)
    {
        (CharacterInfo who, Animator body, Animator bubble) = Character(scale: scale);
        Quaternion turn = MathX.FromEuler(0f, 90f, 0f);
        // The speech height is divided by the root's scale before the 0.4 lift is added: 1.2 / 2 +
        // 0.4 gives 1.0 at scale 2, against 1.6 at scale 1.
        who.Anis_Transform(Vector3.Zero, turn);
        Assert.Equal(new Vector3(0f, 0.4f, 0f), body.Transform.LocalPosition);
        Assert.Equal(turn, body.Transform.LocalRotation);
        Assert.Equal(new Vector3(0f, 0.4f, 0f), bubble.Transform.LocalPosition);
        Assert.Equal(turn, bubble.Transform.LocalRotation);
        Assert.Equal(0.4f + pointAbove, who.text_point!.Transform.LocalPosition.Y, 4);

        // The lift is added to the position given, not to the current one: a second call at height
        // 0 gives 0.4 again, not 0.8.
        who.Anis_Transform(new Vector3(1f, 0f, -2f), Quaternion.Identity);
        Assert.Equal(new Vector3(1f, 0.4f, -2f), body.Transform.LocalPosition);
    }

    [Fact]
    public void Characters_register_by_name_once_and_take_their_bodys_outline()
    {
        (CharacterInfo pig, Animator body, _) = Character("pig");
        (CharacterInfo twin, _, _) = Character("pig");
        // Order matters: the first to register under a name keeps it, and the twin's later call
        // does not replace it.
        pig.Set_TileManager();
        twin.Set_TileManager();
        Assert.Same(pig, _scope.Board.find_Chareacter("pig", false));
        // The outline is looked up on the body's object, not on the root that carries
        // CharacterInfo.
        Assert.Same(body.GetComponent<Outline>(), pig.outline);
        pig.show_outline();
        Assert.True(pig.outline!.Enabled);
        pig.hide_outline();
        Assert.False(pig.outline.Enabled);
    }

    [Fact]
    public void A_body_animation_plays_from_its_start_unless_it_is_playing_or_unnamed()
    {
        (CharacterInfo who, Animator body, _) = Character();
        who.setCharacterAni("idle");
        Assert.Equal("idle", body.CurrentStateName);
        // Half a second passes so that the state time is above zero; otherwise a restart could not
        // be told from a call that changed nothing.
        _scope.Host.Wait(0.5f);
        float time = body.StateTime;
        Assert.True(time > 0f);
        who.setCharacterAni("idle");
        Assert.Equal(time, body.StateTime);
        // An empty name is ignored for the body, unlike for the emotion bubble, where it hides the
        // object.
        who.setCharacterAni("");
        Assert.Equal("idle", body.CurrentStateName);
        who.setCharacterAni("dialog");
        Assert.Equal("dialog", body.CurrentStateName);
        Assert.Equal(0f, body.StateTime);
    }

    [Fact]
    public void The_emotion_bubble_shows_a_new_emotion_keeps_the_one_playing_and_hides_for_an_empty_name()
    {
        (CharacterInfo who, _, Animator bubble) = Character();
        SceneObject bubbleObject = bubble.SceneObject;
        // Starting an emotion switches on the object and its animator and hides the bubble's
        // children, leaving the animation to bring up what it needs.
        who.setEmotionAni("e_sweat");
        Assert.True(bubbleObject.ActiveSelf);
        Assert.True(bubble.Enabled);
        Assert.Equal("e_sweat", bubble.CurrentStateName);
        Assert.All(bubbleObject.Transform.Children, c => Assert.False(c.SceneObject.ActiveSelf));

        // The playing emotion is left untouched: a child shown meanwhile stays shown.
        SceneObject sweat = bubbleObject.Transform.Children.Single(c => c.Name == "e_sweat").SceneObject;
        sweat.SetActive(true);
        _scope.Host.Wait(0.3f);
        float time = bubble.StateTime;
        // Both the child shown by hand and the state time must survive, which proves that the
        // repeated call neither restarts the state nor hides the children.
        who.setEmotionAni("e_sweat");
        Assert.True(sweat.ActiveSelf);
        Assert.Equal(time, bubble.StateTime);

        who.setEmotionAni("");
        Assert.False(bubbleObject.ActiveSelf);
        Assert.False(bubble.Enabled);

        // After hiding, a new emotion has to bring back both object and animator, and it hides the
        // children again, including the one shown by hand above.
        who.setEmotionAni("e_idle");
        Assert.True(bubbleObject.ActiveSelf);
        Assert.Equal("e_idle", bubble.CurrentStateName);
        Assert.False(sweat.ActiveSelf);
    }
}
