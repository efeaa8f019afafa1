/*
 * Tests how DeferredPlays holds back a play whose clip is still being made. A gate keeps the
 * clip's worker waiting, so the test can change the source's state at a known moment, then open
 * the gate and poll. A recording player stands in for real output and shows which sources were
 * started. A second test compares samples made on workers with samples made on demand.
 */
using Octoblock.Desktop;
using Octoblock.Platform;
using Octoblock.Tests.Platform;

namespace Octoblock.Tests.Audio;

/// <summary>
/// Sound is synthesised on workers while the game starts: a play asked for before its clip is
/// ready starts once it is, if its source is still playing then, and is dropped quietly if not.
/// </summary>
public class DeferredPlaysTests
{
    sealed class Player : DeferredPlays.IPlayer
    {
        public readonly List<AudioSource> Started = new();
        public void Start(AudioSource s) => Started.Add(s);
    }

    [Theory]
    [InlineData("nothing", false, true)]
    [InlineData("stopped", false, false)]
    [InlineData("ran out", false, false)]
    [InlineData("ran out", true, true)]          // a looping tune plays on
    [InlineData("paused", false, false)]
    [InlineData("paused and resumed", false, true)]
    public void A_play_waiting_for_its_clip_starts_once_if_its_source_still_plays(string meanwhile, bool loop, bool starts)
    {
        using var scene = new TestScene();
        using var gate = new ManualResetEventSlim();
        // The worker stops at the gate, so the clip cannot become ready early. The wait is limited
        // to 30 seconds so that a failed test does not leave the worker blocked for good.
        var clip = new AudioClip("late", 0.5f, 44100, () => { gate.Wait(TimeSpan.FromSeconds(30)); return new float[64]; });
        var source = scene.Root("Sound").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        scene.Engine.Load();
        clip.RenderInBackground();

        var deferred = new DeferredPlays();
        var player = new Player();
        source.Play();
        deferred.Add(source);
        deferred.Poll(player);
        Assert.False(clip.IsReady);
        Assert.Empty(player.Started);

        switch (meanwhile)
        {
            case "stopped": source.Stop(); break;
            // One second of game time outlasts the declared half second, so a source that does not
            // loop has finished, while a looping one still plays.
            case "ran out": scene.StepSeconds(1f); break;
            case "paused": source.Pause(); break;
            // The poll in the middle meets the source paused and must keep its play waiting, or
            // resuming would have nothing left to start.
            case "paused and resumed": source.Pause(); deferred.Poll(player); source.UnPause(); break;
        }

        gate.Set();
        Assert.True(SpinWait.SpinUntil(() => clip.IsReady, TimeSpan.FromSeconds(30)), "the clip was never made");
        deferred.Poll(player);
        // The second poll must not start the same play again.
        deferred.Poll(player);
        Assert.Equal(starts ? 1 : 0, player.Started.Count);
        // A paused play is neither started nor dropped: it stays queued. In the other cases the
        // queue must be empty.
        Assert.Equal(meanwhile == "paused" ? 1 : 0, deferred.Count);
    }

    [Fact]
    public void A_clip_made_on_a_worker_has_the_same_samples_as_one_made_at_once()
    {
        var bank1 = new Octoblock.Audio.SoundBank();
        var bank2 = new Octoblock.Audio.SoundBank();
        // Every fifth clip from position 2 is a sample of the effects. All are requested before
        // any is read, so several may be in the making at once.
        for (int i = 2; i < bank2.Roster.Length; i += 5) bank2.Roster[i].RenderInBackground();
        for (int i = 2; i < bank1.Roster.Length; i += 5)
            Assert.Equal(bank1.Roster[i].Samples, bank2.Roster[i].Samples);
    }
}
