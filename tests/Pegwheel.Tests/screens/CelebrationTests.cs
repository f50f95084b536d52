/*
 * Checks the confetti and chime that follow a spin's result: when they start, what they look like,
 * and how a key, muting or elapsed time ends or prevents them. Two tests play a whole spin through
 * `PlayHarness` with an audio device that records clip names; the third starts a burst directly
 * and counts frames.
 */
using Pegwheel.content;
using Pegwheel.Engine.Input;
using Pegwheel.Engine.Platform;
using Pegwheel.screens;

namespace Pegwheel.Tests.screens;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which keeps tests that
/// share static state apart.
/// </summary>
[Collection("static state")]
public class CelebrationTests
{
    /// <summary>Counts what reaches the sound device.</summary>
    sealed class CountingAudio : IAudioDevice
    {
        /// <summary>
        /// Names are kept in call order and repeats are kept too, so a chime played twice can be
        /// counted.
        /// </summary>
        public readonly List<string> played = [], stopped = [];

        public void Play(AudioClip clip, float volume) => played.Add(clip.name);

        public void Stop(AudioClip clip) => stopped.Add(clip.name);
    }

    [Fact]
    public void AResult_BurstsInTheWinnersColour_UnderTheResultLine_AndChimes_AnyKeySkips()
    {
        var audio = new CountingAudio();
        using var h = new PlayHarness(new PlaySetup { Audio = audio });
        var party = h.Parts.Extras!.Celebration;
        h.StartWaiting();
        h.SpinToResult();

        Assert.True(party.playing);
        Assert.Equal(1, party.bursts);
        // Counts the chime by name, so other clips played during the spin do not matter.
        Assert.Equal(1, audio.played.Count(n => n == "win chime"));
        Assert.True(party.canvas!.sortingOrder < h.UI.Canvas.sortingOrder, "the confetti would cover the result line");
        var winner = h.UI.PrizeText.color;
        var pieces = party.canvas.sceneObject.children.Select(o => o.GetComponent<Pegwheel.Engine.UI.Image>()!).ToList();
        Assert.Equal(Celebration.Pieces, pieces.Count);
        // At least one piece must have the winner's exact colour or a green channel within 0.3 of
        // it; the others may differ.
        Assert.Contains(pieces, p => p.color == winner || MathF.Abs(p.color.g - winner.g) < 0.3f);

        // Lets the burst run for a few frames first, so the key interrupts one already under way.
        h.Step(5);
        h.Input.Key(Key.Space);
        h.Step();
        Assert.False(party.playing);
        Assert.All(pieces, p => Assert.False(p.sceneObject.activeSelf));
        Assert.Contains("win chime", audio.stopped);
    }

    [Fact]
    public void WhileMuted_NoConfettiAndNoChime()
    {
        var audio = new CountingAudio();
        using var h = new PlayHarness(new PlaySetup { Audio = audio });
        // Muting comes before the spin, and the empty list below therefore covers the whole spin,
        // not just the chime.
        h.Input.Key(Key.M);
        h.Step();
        h.StartWaiting();
        h.SpinToResult();

        Assert.False(h.Parts.Extras!.Celebration.playing);
        Assert.Empty(audio.played);
        Assert.True(h.Scene.Mix.muted);
    }

    [Fact]
    public void ABurst_EndsByItselfAfterItsTime()
    {
        using var h = new PlayHarness();
        var party = h.Parts.Extras!.Celebration;
        party.Burst(Pegwheel.Engine.Rendering.ColorRGBA.white);
        // Brackets the end by three frames either side: a duration of 2 s would be checked at
        // frame 117, still playing, and at frame 123, finished.
        h.Step((int)(Celebration.Duration * 60) - 3);
        Assert.True(party.playing);
        h.Step(6);
        Assert.False(party.playing);
    }
}
