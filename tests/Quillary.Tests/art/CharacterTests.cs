/*
 * Checks the built characters: their animation states, their place on the cell, the wiring of
 * CharacterInfo and the emotion bubbles. The first two tests inspect a freshly built model for
 * each species. The last two write a character to a template, read it back, instantiate it and
 * step the headless host, so they also show that animators and references survive storage. A body
 * animator moves the rig, while a separate emotion animator shows one bubble at a time.
 */
using System.Numerics;
using Quillary.Art;
using Quillary.Board;
using Quillary.Engine.Content;
using Quillary.Engine.Hosting;
using Quillary.Engine.Rendering;
using Quillary.Engine.Rendering.Meshes;
using Quillary.Engine.Scene;
using static Quillary.Tests.Art.ArtTestSupport;

namespace Quillary.Tests.Art;

public sealed class CharacterTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Takes the values from the enum, so a new species is tested as soon as it is added.
    /// </summary>
    public static TheoryData<Species> AllSpecies() => new(Enum.GetValues<Species>());

    [Theory]
    [MemberData(nameof(AllSpecies))]
    public void A_character_has_every_body_state_and_bubble_with_tracks_that_reach_its_parts(Species species)
    {
        CharacterModel c = Characters.Build(species);
        foreach (string state in (string[])["idle", "dialog", "noise", "sweat", "surprise", "question"])
        {
            AnimatorState s = Assert.IsType<AnimatorState>(c.BodyAnimator.FindState(state));
            Assert.NotEmpty(s.Tracks);
            // Track paths are resolved from the object the animator drives. A part that was
            // renamed or moved makes Find return null, and its track would have nothing to
            // animate.
            foreach (AnimationTrack t in s.Tracks) Assert.NotNull(c.Body.Transform.Find(t.Path));
        }
        foreach (string state in (string[])["e_idle", "e_dialog", "e_noise", "e_sweat", "e_surprise", "e_question", "e_heart"])
        {
            // Unlike the body states, an emotion state may have no tracks; those it has must still
            // reach a part.
            Assert.True(c.EmotionAnimator.HasState(state), state);
            foreach (AnimationTrack t in c.EmotionAnimator.FindState(state)!.Tracks) Assert.NotNull(c.Emotion.Transform.Find(t.Path));
        }
        // Bubble names and state names are two different sets: e_angry and e_note are bubbles that
        // are missing from the states above, and e_idle is a state without a bubble here. Bubbles
        // start hidden, so that a new character shows none.
        foreach (string bubble in (string[])["e_heart", "e_sweat", "e_angry", "e_question", "e_surprise", "e_note"])
        {
            Transform b = Assert.IsType<Transform>(c.Emotion.Transform.Find(bubble));
            Assert.False(b.SceneObject.ActiveSelf);
        }
    }

    [Theory]
    [MemberData(nameof(AllSpecies))]
    public void A_character_stands_on_its_cell_with_its_info_wired_and_a_text_point_over_its_head(Species species)
    {
        CharacterModel c = Characters.Build(species);
        Bounds body = BoundsOf(c.Body);
        // The feet may sink 0.01 into the ground or float 0.03 above it. On X and Z the body must
        // stay inside the cell, 0.5 from its centre.
        Assert.InRange(body.Min.Y, -0.01f, 0.03f);
        Assert.True(body.Min.X > -0.5f && body.Max.X < 0.5f && body.Min.Z > -0.5f && body.Max.Z < 0.5f, body.ToString());
        Assert.Equal(new Vector3(0f, Characters.BodyRaise, 0f), c.Body.Transform.LocalPosition);
        Assert.Equal(c.Body.Transform.LocalPosition, c.Emotion.Transform.LocalPosition);
        Assert.True(c.TextPoint.Transform.LocalPosition.Y > body.Max.Y, $"text point {c.TextPoint.Transform.LocalPosition.Y} under the head {body.Max.Y}");
        // TextHeight is measured from the body's raised origin and not from the ground, so
        // BodyRaise has to be added to get the text point's height.
        Assert.Equal(c.Body.Transform.LocalPosition.Y + c.TextHeight, c.TextPoint.Transform.LocalPosition.Y, 5);

        CharacterInfo info = c.Root.GetComponent<CharacterInfo>()!;
        Assert.Same(c.BodyAnimator, info.character);
        Assert.Same(c.EmotionAnimator, info.emotion);
        Assert.Same(c.TextPoint, info.text_point);
        Assert.Equal(c.TextHeight, info.text_height);
        Assert.NotNull(c.Body.GetComponent<Outline>());
        // The outline must exist but start disabled, so that an untouched character has no outline
        // drawn.
        Assert.False(c.Body.GetComponent<Outline>()!.Enabled);
    }

    [Fact]
    public void Each_body_state_moves_the_body_away_from_its_rest_pose()
    {
        SceneObject live = SceneObject.Instantiate(Template.Read(Template.Write(Characters.Build(Species.Pig).Root))!);
        CharacterInfo info = live.GetComponent<CharacterInfo>()!;
        Assert.NotNull(info.character);
        Transform rig = info.character.Transform.Find("rig")!, head = info.character.Transform.Find("rig/head")!;
        // The rest pose is read before the first Play and the first step, as the reference for all
        // the states.
        Vector3 rigRest = rig.LocalPosition, rigScale = rig.LocalScale;
        Quaternion headRest = head.LocalRotation;
        foreach (string state in Characters.BodyStates)
        {
            info.character.Play(state);
            bool moved = false;
            // A state may start slowly, so it gets up to 40 frames. A change in the rig's position
            // or scale or in the head's rotation is enough, and the loop stops at the first one.
            for (int f = 0; f < 40 && !moved; f++)
            {
                _host.Step();
                moved = rig.LocalPosition != rigRest || rig.LocalScale != rigScale || head.LocalRotation != headRest;
            }
            Assert.True(moved, state);
        }
    }

    [Fact]
    public void An_emotion_state_shows_its_own_bubble_and_no_other()
    {
        CharacterModel built = Characters.Build(Species.Owl);
        SceneObject live = SceneObject.Instantiate(Template.Read(Template.Write(built.Root))!);
        Animator emotion = live.GetComponent<CharacterInfo>()!.emotion!;
        Transform bubbles = emotion.Transform;
        // One step without playing a state must leave the bubbles hidden.
        _host.Step();
        Assert.All(bubbles.Children, t => Assert.False(t.SceneObject.ActiveSelf));

        foreach (var (state, child) in Emotions.States)
        {
            // The way the dialogue switches a bubble: animator off, bubbles hidden, animator on, play.
            emotion.Enabled = false;
            // Hides the bubble of the previous state while the animator is off, so that it cannot
            // stay visible beside the next one.
            foreach (Transform t in bubbles.Children) t.SceneObject.SetActive(false);
            emotion.Enabled = true;
            emotion.Play(state);
            _host.Step();
            Transform shown = bubbles.Find(child)!;
            // Read one step into the state, while the bubble is still small. Thirty steps later it
            // must be more than one and a half times as large; from 0.2, for example, it has to
            // pass 0.3.
            float popping = shown.LocalScale.X;
            _host.Step(30);
            // Compares the whole list of active bubbles, so a second visible one fails just as a
            // missing one does.
            Assert.Equal([child], bubbles.Children.Where(t => t.SceneObject.ActiveSelf).Select(t => t.Name));
            Assert.Equal(state, emotion.CurrentStateName);
            Assert.True(shown.LocalScale.X > popping * 1.5f, $"{child} did not pop up ({popping} → {shown.LocalScale.X})");
        }
        // Switching the animator off must be enough to hide the last bubble; here nothing else
        // deactivates it.
        emotion.Enabled = false;
        _host.Step();
        Assert.All(bubbles.Children, t => Assert.False(t.SceneObject.ActiveSelf));
    }
}
