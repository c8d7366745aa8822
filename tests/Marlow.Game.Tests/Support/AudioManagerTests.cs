/*
 * Checks that AudioManager loads its named clips, records what it plays and keeps its sound switch
 * between runs. The tests get their host and manager from Launch, which resets the world but reads
 * the same prefs.json, so a second call acts as a restart. Played sounds are read from the host of
 * the latest launch.
 */
using Marlow.Engine;
using Marlow.Game.Support;

namespace Marlow.Game.Tests.Support;

public sealed class AudioManagerTests : SupportFixture
{
    private string PrefsFile => Path.Combine(DataDir, "prefs.json");

    /// <summary>Starts the game's audio as a launch would: a world on the same preference file, a manager, its clips.</summary>
    private (HeadlessHost host, AudioManager audio) Launch()
    {
        var world = World.Reset();
        world.Application.PersistentDataPath = DataDir;
        // The store is set before the manager is created, so initialisation can read what an
        // earlier launch left in the file.
        world.Preferences = new PreferenceStore(PrefsFile);
        var host = new HeadlessHost(world);
        var audio = new GameObject("Managers").AddComponent<AudioManager>();
        audio.InitInstance();
        audio.InitManager();
        host.Step();
        return (host, audio);
    }

    [Fact]
    public void Every_sound_the_game_plays_is_loaded_and_plays_on_its_player()
    {
        var (host, audio) = Launch();
        Assert.Same(audio, AudioManager.Instance);
        Assert.True(audio.EffectSwitch);
        foreach (var name in new[] { "box", "bomb", "chili", "huge", "perfect", "click", "coin", "reel_stop", "wheel_tick" })
            Assert.True(audio.Clips.ContainsKey(name), name);

        audio.PlayASound("box", 1, 1f);
        audio.PlayASound("bomb", 0, 0.7f);
        audio.PlayASound("no_such_sound", 0, 1f);

        // Three calls leave two entries: the unknown name is dropped without an exception, and the
        // other two keep call order and volume.
        Assert.Equal(new[] { ("box", 1f), ("bomb", 0.7f) }, host.Audio!.Played.Select(p => (p.Clip, p.Volume)));
        Assert.Equal(3, audio.GameObject.GetComponents<AudioSource>().Count);
        Assert.True(audio.Clips["bomb"].Length > 0.5f);
    }

    [Fact]
    public void Switching_sound_off_silences_effects_and_on_again_is_remembered_across_launches()
    {
        var (host, audio) = Launch();
        audio.OpenCloseEffect();
        Assert.False(audio.EffectSwitch);
        Assert.False(audio.BgmSwitch);
        audio.PlayASound("box", 1, 1f);
        Assert.Empty(host.Audio!.Played);

        (host, audio) = Launch();
        Assert.False(audio.EffectSwitch);
        audio.PlayASound("perfect", 0, 1f);
        Assert.Empty(host.Audio!.Played);
        audio.OpenCloseEffect();

        (host, audio) = Launch();
        Assert.True(audio.EffectSwitch);
        // The default of -1 tells a missing key apart from a stored value, so this proves that 1
        // was written for "on".
        Assert.Equal(1, PlayerPrefs.GetInt(AudioManager.AUDIO_PREFSNAME, -1));
        audio.PlayASound("perfect", 0, 1f);
        Assert.Equal("perfect", Assert.Single(host.Audio!.Played).Clip);
    }
}
