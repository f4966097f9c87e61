/*
 * Runs the game's audio manager inside a headless game and checks how it registers, plays, reuses
 * and stops sounds. Each test starts its own game through AudioGame, either the real title scene
 * or a small scene with chosen sound lists, and disposes it at the end, so no test depends on
 * another. The tests call the manager directly and compare three records: the state of its
 * sources, the host's list of started sounds, and the log lines. Game time moves only when a test
 * steps or runs the host, so calls made in between share one moment.
 */
using Zantora.Engine.Audio.Sources;

namespace Zantora.Tests.Audio;

public sealed class AudioManagerTests
{
    /// <summary>
    /// Bare names, as HasSE and PlaySE take them; the lists given to AudioGame.Custom hold paths
    /// such as "Sound/hit" instead.
    /// </summary>
    private static readonly string[] Effects = { "hit", "obj", "got", "pipi", "miss", "gameover", "attack", "card-turn-over1" };

    [Fact]
    public void TitleRegistersTheGameSoundsAndStartsTheLoopedMusic()
    {
        using var g = AudioGame.Title();
        var audio = g.Audio;
        Assert.All(Effects, e => Assert.True(audio.HasSE(e), e));
        Assert.True(audio.HasBGM("TRIBAL_MUSIC"));
        // Compares the whole list, so any other sound started during the first frame fails this
        // too.
        Assert.Equal(new[] { ("TRIBAL_MUSIC", 0.8f, true) }, g.Played.Select(p => (p.Name, p.Volume, p.Loop)));
        Assert.True(audio.BgmSource!.IsPlaying);
        // The effect pool starts empty and grows on demand; the exact source counts in the tests
        // below rest on this.
        Assert.Empty(audio.SeSources);
        Assert.Single(audio.GameObject.Components.OfType<AudioListener>());
        Assert.True(audio.GameObject.SurvivesSceneChange);
    }

    [Fact]
    public void EleventhEffectWithTenPlayingIsDroppedWithOneLogLine()
    {
        using var g = AudioGame.Title();
        var audio = g.Audio;
        // "gameover" lasts about 1.5 s and no time passes here, so all ten sources are still busy
        // when the eleventh effect is asked for.
        for (int i = 0; i < 10; i++) audio.PlaySE("gameover", 1f);
        Assert.Equal(10, audio.SeSources.Count);
        Assert.All(audio.SeSources, s => Assert.True(s.IsPlaying));
        int played = g.Played.Count;

        audio.PlaySE("hit", 1f);

        Assert.Equal(played, g.Played.Count);
        Assert.Equal(10, audio.SeSources.Count);
        Assert.Single(g.Host.Log.Lines, l => l == "SE AudioSource is full");
        // No running effect was cut off to make room for "hit".
        Assert.All(audio.SeSources, s => Assert.Equal("gameover", s.Clip!.Name));
    }

    [Fact]
    public void FinishedSourceIsReusedBeforeANewOneIsMade()
    {
        using var g = AudioGame.Title();
        var audio = g.Audio;
        audio.PlaySE("hit", 1f);
        var first = Assert.Single(audio.SeSources);
        // 0.2 s outlasts the short "hit", which leaves its source idle but still in the pool.
        g.Host.RunSeconds(0.2);
        Assert.False(first.IsPlaying);

        audio.PlaySE("obj", 0.5f);

        Assert.Same(first, Assert.Single(audio.SeSources));
        Assert.True(first.IsPlaying);
        Assert.Equal("obj", first.Clip!.Name);
        Assert.Equal(0.5f, first.Volume);
    }

    [Fact]
    public void FullPoolTakesTheFirstSourceThatFinished()
    {
        using var g = AudioGame.Title();
        var audio = g.Audio;
        audio.PlaySE("hit", 1f);
        // "hit" holds index 0 and the long "gameover" fills 1 to 9, so after 0.2 s index 0 is the
        // one free source.
        for (int i = 1; i < 10; i++) audio.PlaySE("gameover", 1f);
        g.Host.RunSeconds(0.2);

        audio.PlaySE("miss", 1f);

        Assert.Equal(10, audio.SeSources.Count);
        Assert.Equal("miss", audio.SeSources[0].Clip!.Name);
        Assert.DoesNotContain("SE AudioSource is full", g.Host.Log.Lines);
    }

    [Fact]
    public void SameEffectTwiceInOneFramePlaysOnTwoSources()
    {
        using var g = AudioGame.Title();
        var audio = g.Audio;
        audio.PlaySE("hit", 1f);
        audio.PlaySE("hit", 1f);
        Assert.Equal(2, audio.SeSources.Count);
        Assert.All(audio.SeSources, s => Assert.True(s.IsPlaying));
        var hits = g.Played.Where(p => p.Name == "hit").ToList();
        Assert.Equal(2, hits.Count);
        // Equal start times show that both calls fell in the same frame and were not merged into
        // one sound.
        Assert.Equal(hits[0].Time, hits[1].Time);
    }

    [Fact]
    public void StopSEStopsEveryEffectAndKeepsThePool()
    {
        using var g = AudioGame.Title();
        var audio = g.Audio;
        for (int i = 0; i < 3; i++) audio.PlaySE("gameover", 1f);
        audio.StopSE();
        Assert.Equal(3, audio.SeSources.Count);
        Assert.All(audio.SeSources, s => Assert.False(s.IsPlaying));
        Assert.True(audio.BgmSource!.IsPlaying);
    }

    [Fact]
    public void MusicAlreadyOnTheSourceIsNotRestartedEvenWithAnotherVolume()
    {
        using var g = AudioGame.Title();
        var audio = g.Audio;
        g.Host.RunSeconds(1);

        // Asks for the playing music with a different loop flag and volume; the checks below show
        // that the whole request is ignored, not just the restart.
        audio.PlayBGM("TRIBAL_MUSIC", false, 0.3f);

        Assert.Equal(1, g.PlayedCount("TRIBAL_MUSIC"));
        Assert.Equal(0.8f, audio.BgmSource!.Volume);
        Assert.True(audio.BgmSource.Loop);
        Assert.True(audio.BgmSource.IsPlaying);
    }

    [Fact]
    public void StopBGMThenPlayBGMRestartsTheMusic()
    {
        using var g = AudioGame.Title();
        var audio = g.Audio;
        g.Host.RunSeconds(1);

        audio.StopBGM();
        Assert.False(audio.BgmSource!.IsPlaying);
        // Stopping must also clear the clip: a clip left on the source blocks a new start of the
        // same music even when it is silent, as the next test shows.
        Assert.Null(audio.BgmSource.Clip);
        audio.PlayBGM("TRIBAL_MUSIC", true, 0.5f);

        var starts = g.Played.Where(p => p.Name == "TRIBAL_MUSIC").ToList();
        Assert.Equal(2, starts.Count);
        Assert.True(starts[1].Time > starts[0].Time);
        Assert.Equal(0.5f, starts[1].Volume);
        Assert.True(audio.BgmSource.IsPlaying);
    }

    [Fact]
    public void FinishedNonLoopingMusicStaysOnTheSourceUntilStopBGM()
    {
        // "got" is an effect on the title, so this scene lists it as music to have a short piece
        // that ends within 0.5 s.
        using var g = AudioGame.Custom(new[] { "Sound/got", "Sound/TRIBAL_MUSIC" }, new[] { "Sound/hit" });
        var audio = g.Audio;
        audio.PlayBGM("got", false, 1f);
        g.Host.RunSeconds(0.5);
        Assert.False(audio.BgmSource!.IsPlaying);

        audio.PlayBGM("got", false, 1f);
        Assert.Equal(1, g.PlayedCount("got"));
        Assert.False(audio.BgmSource.IsPlaying);

        audio.StopBGM();
        audio.PlayBGM("got", false, 1f);
        Assert.Equal(2, g.PlayedCount("got"));
        Assert.True(audio.BgmSource.IsPlaying);
    }

    [Fact]
    public void AnotherMusicReplacesTheOneOnTheSource()
    {
        using var g = AudioGame.Custom(new[] { "Sound/TRIBAL_MUSIC", "Sound/gameover" }, new[] { "Sound/hit" });
        var audio = g.Audio;
        audio.PlayBGM("TRIBAL_MUSIC", true, 0.8f);
        audio.PlayBGM("gameover", false, 0.6f);
        Assert.Equal("gameover", audio.BgmSource!.Clip!.Name);
        Assert.False(audio.BgmSource.Loop);
        // Only the two requested pieces appear: this scene starts no music by itself, and the
        // replacement needs no StopBGM first.
        Assert.Equal(new[] { "TRIBAL_MUSIC", "gameover" }, g.Played.Select(p => p.Name));
    }

    /// <summary>
    /// Effects and music are looked up separately: "TRIBAL_MUSIC" exists but not as an effect, and
    /// "hit" exists but not as music. The lower-case "tribal_music" shows that names are
    /// case-sensitive.
    /// </summary>
    [Theory]
    [InlineData(false, "nope", "seName")]
    [InlineData(false, "TRIBAL_MUSIC", "seName")]
    [InlineData(true, "hit", "bgmName")]
    [InlineData(true, "tribal_music", "bgmName")]
    public void UnknownNameIsAnInvalidArgumentNamingTheSound(bool music, string name, string parameter)
    {
        using var g = AudioGame.Title();
        var audio = g.Audio;
        int played = g.Played.Count;
        var e = Assert.Throws<ArgumentException>(() =>
        {
            if (music) audio.PlayBGM(name, true, 1f);
            else audio.PlaySE(name, 1f);
        });
        Assert.Equal(parameter, e.ParamName);
        // The expected text is built with the same constructor because .NET appends the parameter
        // name to Message in its own wording.
        Assert.Equal(new ArgumentException(name + " not found", parameter).Message, e.Message);
        Assert.Equal(played, g.Played.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void UnknownNameFromAComponentGoesToTheLogAndTheGameRuns(bool music)
    {
        // The extra object starts with a comma because Custom pastes it straight after the
        // AudioManager entry of a JSON array. The flag is spelled out because C# would format a
        // bool as "True", which is not valid JSON.
        using var g = AudioGame.Custom(new[] { "Sound/TRIBAL_MUSIC" }, new[] { "Sound/hit" },
            extraObjects: $$""", { "name": "Caller", "components": [ { "type": "AudioProbe", "Sound": "nope", "Music": {{(music ? "true" : "false")}} } ] }""");
        g.Host.Step(3);
        var param = music ? "bgmName" : "seName";
        var errors = g.Host.Log.Lines.Where(l => l.Contains("AudioProbe.Update") && l.Contains("ArgumentException") && l.Contains("nope not found") && l.Contains(param)).ToList();
        Assert.True(errors.Count >= 3, string.Join("\n", g.Host.Log.Lines));
        // The exception leaves Update before the counter is raised, so zero means that no call
        // returned normally, while the repeated errors show that Update kept being called.
        Assert.Equal(0, g.Host.Get<AudioProbe>("Caller").Completed);
        Assert.Empty(g.Played);
    }

    [Fact]
    public void FirstClipOfANameWins()
    {
        // The files under "alt" carry the same names but other sounds, so a wrong pick shows both
        // in the file path and in how long "hit" plays.
        using var g = AudioGame.Custom(
            new[] { "Sound/TRIBAL_MUSIC", "Sound/alt/TRIBAL_MUSIC" },
            new[] { "Sound/hit", "Sound/alt/hit", "Sound/obj" },
            new Dictionary<string, byte[]>
            {
                ["Sound/alt/hit.wav"] = AudioGame.SoundBytes("gameover"),
                ["Sound/alt/TRIBAL_MUSIC.wav"] = AudioGame.SoundBytes("got"),
            });
        var audio = g.Audio;
        Assert.Equal(Path.Combine(g.AssetRoot, "Sound", "hit.wav"), audio.GetSE("hit")!.File);
        Assert.Equal(Path.Combine(g.AssetRoot, "Sound", "TRIBAL_MUSIC.wav"), audio.GetBGM("TRIBAL_MUSIC")!.File);
        Assert.True(audio.HasSE("obj"));

        audio.PlaySE("hit", 1f);
        g.Host.RunSeconds(0.2);
        Assert.False(audio.SeSources[0].IsPlaying); // the short hit, not the 1.5 s file of the same name
    }

    [Theory]
    [InlineData("Sound/nothere", null, "nothere")]
    [InlineData("Sound/broken", "Sound/broken.wav", "broken")]
    public void MissingOrUndecodableClipIsLoggedOnceAndNotRegistered(string path, string? file, string name)
    {
        var files = new Dictionary<string, byte[]>();
        // Only the "broken" case writes a file, with bytes that are no real wave; for "nothere"
        // the path stays missing.
        if (file != null) files[file] = "RIFF-not-really-a-wave"u8.ToArray();
        // The bad path stands in both lists yet may give only one log line, and "Sound/obj" after
        // it must still be registered.
        using var g = AudioGame.Custom(new[] { "Sound/TRIBAL_MUSIC", path }, new[] { "Sound/hit", path, "Sound/obj" }, files);
        g.Host.Step(10);
        var lines = g.Host.Log.Lines.Where(l => l.Contains(path)).ToList();
        Assert.Single(lines);
        Assert.False(g.Audio.HasSE(name));
        Assert.False(g.Audio.HasBGM(name));
        Assert.True(g.Audio.HasSE("hit") && g.Audio.HasSE("obj") && g.Audio.HasBGM("TRIBAL_MUSIC"));
        Assert.Throws<ArgumentException>(() => g.Audio.PlaySE(name, 1f));
    }

    /// <summary>
    /// NaN needs its own case because Math.Clamp would hand it back unchanged; here it must become
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(1.7f, 1f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(float.NaN, 0f)]
    public void VolumeIsClampedToZeroToOne(float asked, float expected)
    {
        using var g = AudioGame.Title();
        var audio = g.Audio;
        audio.PlaySE("hit", asked);
        Assert.Equal(expected, audio.SeSources[0].Volume);
        Assert.Equal(expected, g.Played[^1].Volume);
        // Without this stop the title's music would still be on the source, and PlayBGM would
        // ignore the new volume.
        audio.StopBGM();
        audio.PlayBGM("TRIBAL_MUSIC", true, asked);
        Assert.Equal(expected, audio.BgmSource!.Volume);
    }

    [Fact]
    public void SceneChangeKeepsTheMusicAndTheSecondAudioObjectLosesOnlyItsManager()
    {
        using var g = AudioGame.Title();
        var first = g.Audio;
        var bgm = first.BgmSource!;
        g.Host.RunSeconds(2);

        g.Host.Engine.LoadScene("PT_Title");
        g.Host.Step(2);

        Assert.Same(first, AudioManager.Instance);
        Assert.Same(bgm, first.BgmSource);
        Assert.True(bgm.IsPlaying);
        Assert.Equal(1, g.PlayedCount("TRIBAL_MUSIC"));
        Assert.Contains(first.GameObject, g.Host.Engine.Survivors);
        // Reloading the title brings a second AudioManager object. It stays in the new scene with
        // no components left, while the first one lives on among the survivors.
        var copy = Assert.Single(g.Host.Engine.Scene!.Roots, r => r.Name == "AudioManager");
        Assert.NotSame(first.GameObject, copy);
        Assert.False(copy.IsDestroyed);
        Assert.Empty(copy.Components);

        first.PlaySE("hit", 1f);
        Assert.Equal("hit", g.Played[^1].Name);
    }

    [Fact]
    public void InstanceIsNothingOnceTheAudioObjectIsGone()
    {
        using var g = AudioGame.Title();
        g.Host.Engine.Destroy(g.Audio.GameObject);
        g.Host.Step();

        // Reading Instance is what writes the log line checked next, so this must come first.
        Assert.Null(AudioManager.Instance);
        Assert.Contains("AudioManageris nothing", g.Host.Log.Lines);
    }

    [Fact]
    public void ExistingEnabledListenerIsKept()
    {
        using var g = AudioGame.Custom(new[] { "Sound/TRIBAL_MUSIC" }, new[] { "Sound/hit" },
            extraObjects: """, { "name": "Ears", "components": [ { "type": "AudioListener" } ] }""");
        // The title test finds a listener on the manager's object; here the scene brings its own
        // on "Ears", so the manager's object must have none.
        Assert.Empty(g.Audio.GameObject.Components.OfType<AudioListener>());
    }
}
