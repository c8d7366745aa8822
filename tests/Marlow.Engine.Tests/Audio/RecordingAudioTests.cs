/*
 * Plays more sounds than the recording backend retains, then checks that its list of recent plays
 * stays bounded while its count per clip keeps growing.
 */
namespace Marlow.Engine.Tests.Audio;

public sealed class RecordingAudioTests
{
    [Fact]
    public void A_long_game_keeps_only_the_latest_sounds_but_counts_every_one()
    {
        World.Reset();
        var audio = new RecordingAudioBackend();
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        var tick = new AudioClip("tick", null, 0.1f);
        var boom = new AudioClip("boom", null, 0.5f);
        var plays = RecordingAudioBackend.RecentCapacity * 3 + 7;
        // The index doubles as the volume, so each play carries a unique tag that the order check
        // below can read.
        for (var i = 0; i < plays; i++) audio.Play(source, i % 2 == 0 ? tick : boom, i, false);

        Assert.Equal(RecordingAudioBackend.RecentCapacity, audio.Played.Count);
        // Oldest first, and the newest is the last one played.
        Assert.Equal(Enumerable.Range(plays - RecordingAudioBackend.RecentCapacity, RecordingAudioBackend.RecentCapacity).Select(i => (float)i),
            audio.Played.Select(p => p.Volume));
        // Even indexes play tick, so it gets the extra play only when the total is odd, which
        // needs an even RecentCapacity.
        Assert.Equal(plays / 2 + 1, audio.TimesPlayed("tick"));
        Assert.Equal(plays / 2, audio.TimesPlayed("boom"));

        audio.Played.Clear();
        Assert.Empty(audio.Played);
        audio.Play(source, boom, 1f, false);
        Assert.Equal("boom", Assert.Single(audio.Played).Clip);
        Assert.Equal(plays / 2 + 1, audio.TimesPlayed("boom"));
    }
}
