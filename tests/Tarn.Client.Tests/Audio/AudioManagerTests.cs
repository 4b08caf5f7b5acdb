/*
 * Checks music, effects, volume and interface sounds by listening to the mixed output of a client
 * run frame by frame. Each clip holds one constant level, so a sample of the mix tells which clip
 * is playing, and overlapping clips show up as a sum. The Sound helper builds a client, swaps in a
 * small clip list and records the mix in Heard. The static AudioManager calls act on the current
 * manager, so a Sound must exist before they are used, and frames must be run before there is
 * anything to hear.
 */
using Tarn.Client;
using Tarn.Engine;

namespace Tarn.Client.Tests.Sound;

public class AudioManagerTests
{
    /// <summary>A clip of a constant level, so the mix tells which clip sounds.</summary>
    private static AudioClip Level(string name, float level, double seconds) =>
        new(name, Synth.Rate, Enumerable.Repeat(level, Synth.Frames(seconds)).ToArray());

    /// <summary>A fixture whose manager uses small lists of level clips, with the mix recorded.</summary>
    private sealed class Sound : IDisposable
    {
        public readonly ClientFixture F = new(frameTime: 0.05);
        public readonly List<float> Heard = new();
        public readonly AudioManager Manager;

        /// <summary>
        /// The fixture is built by the field initialiser before this body runs, so Current is
        /// already its manager. The lists are swapped before any test plays a sound.
        /// </summary>
        public Sound(GameAudios lists)
        {
            F.World.Audio.Tap = (block, _) => { foreach (var s in block) Heard.Add(s); };
            Manager = AudioManager.Current!;
            Manager.gameAudios = lists;
        }

        /// <summary>
        /// Counts the sounds playing at the same time on one channel, which the mix level alone
        /// can't prove.
        /// </summary>
        public int Voices(AudioManager.AudioType type) => AudioManager.GetPlayer(type)!.source!.PlayingCount;

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// A new GameAudios comes filled, so both lists are emptied first. Only the given effects can
    /// then be found, and no music exists until a test adds it.
    /// </summary>
    private static GameAudios Lists(params (AudioClipType type, AudioClip clip)[] effects)
    {
        var lists = new GameAudios();
        lists.audios.Clear();
        lists.musics.Clear();
        foreach (var (type, clip) in effects) lists.audios.Add(new Tarn.Client.Audio { type = type, clip = clip });
        return lists;
    }

    [Fact]
    public void The_playlist_plays_each_tune_after_the_last_ends_in_order_and_wraps_and_a_fresh_manager_starts_at_0()
    {
        var lists = Lists();
        // Levels are 0.1, 0.2 and 0.3, far enough apart to be told from one another after
        // rounding.
        for (int i = 0; i < 3; i++) lists.musics.Add(new Tarn.Client.Audio { clip = Level("tune" + i, 0.1f * (i + 1), 0.5) });
        using var o = new Sound(lists);
        AudioManager.PlayMusic();
        AudioManager.PlayMusic(); // already playing: nothing more
        // Four tunes of 0.5 s take 2 s, and the rest leaves room for frame delays between them.
        // That is enough to see the playlist wrap.
        o.F.Host.RunFor(2.2);

        // The level of each 0.25 s stretch says which tune played.
        var order = new List<int>();
        for (int at = 0; at + 2000 < o.Heard.Count; at += Synth.Rate / 4)
        {
            // A level of 0.2 gives 2 - 1 = tune 1, and silence gives -1, which is skipped. Reading
            // 1000 samples into the stretch keeps away from its very start.
            int tune = (int)Math.Round(o.Heard[at + 1000] / 0.1f) - 1;
            // A tune covers about two stretches, so repeats in a row count once.
            if (tune >= 0 && (order.Count == 0 || order[^1] != tune)) order.Add(tune);
        }
        // A fifth entry may appear if the run reaches another tune, so only the first four are
        // compared.
        Assert.Equal(new[] { 0, 1, 2, 0 }, order.Take(4));
        Assert.Contains(o.F.Log, l => l.Contains("playing tune 2 (tune2)"));

        // A new manager in a new world starts from the first tune again.
        using var fresh = new Sound(lists);
        Assert.Equal(0, fresh.Manager.index);
        AudioManager.PlayMusic();
        fresh.F.Host.Step(2);
        Assert.Contains(fresh.F.Log, l => l.Contains("playing tune 0 (tune0)"));
    }

    [Fact]
    public void The_menu_starts_the_playlist_when_it_starts()
    {
        var lists = Lists();
        lists.musics.Add(new Tarn.Client.Audio { clip = Level("menu tune", 0.1f, 5) });
        using var o = new Sound(lists);
        o.F.World.CreateNode("menu").AddComponent(new MenuController());
        o.F.Host.Step(2);
        Assert.True(AudioManager.GetPlayer(AudioManager.AudioType.Music)!.IsPlaying);
        Assert.Contains(o.F.Log, l => l.Contains("playing tune 0 (menu tune)"));
    }

    [Fact]
    public void A_name_without_a_sound_plays_nothing_and_two_effects_of_one_frame_overlap()
    {
        using var o = new Sound(Lists((AudioClipType.kill, Level("kill", 0.2f, 1)), (AudioClipType.Rat, Level("rat", 0.3f, 1))));
        AudioManager.Play(AudioManager.AudioType.SFX, AudioClipType.police);
        // The cast picks the overload that takes a clip instead of a name.
        AudioManager.Play(AudioManager.AudioType.SFX, (AudioClip?)null);
        Assert.Equal(0, o.F.World.Audio.VoiceCount);

        AudioManager.Play(AudioManager.AudioType.SFX, AudioClipType.kill);
        AudioManager.Play(AudioManager.AudioType.SFX, AudioClipType.Rat);
        Assert.Equal(2, o.Voices(AudioManager.AudioType.SFX));
        o.F.Host.Step();
        // Both effects are in the same mix: 0.2 + 0.3 = 0.5.
        Assert.Equal(0.5f, o.Heard[^1], 3);
        Assert.Empty(o.F.Errors);
    }

    [Fact]
    public void A_channel_volume_applies_at_once_to_what_is_playing_and_a_looping_play_replaces_the_loop()
    {
        using var o = new Sound(Lists((AudioClipType.MainMenu, Level("loop", 0.4f, 0.2))));
        AudioManager.Play(AudioManager.AudioType.Music, AudioClipType.MainMenu, loop: true);
        // One second is five times the clip's length, so sound at the end proves that it loops.
        o.F.Host.RunFor(1);
        Assert.True(AudioManager.GetPlayer(AudioManager.AudioType.Music)!.IsPlaying);
        Assert.Equal(0.4f, o.Heard[^1], 3);

        AudioManager.SetVolume(AudioManager.AudioType.Music, 0.25f);
        o.F.Host.Step(2);
        // The new volume scales the loop already playing: 0.4 × 0.25 = 0.1.
        Assert.Equal(0.1f, o.Heard[^1], 3);

        AudioManager.Play(AudioManager.AudioType.Music, AudioClipType.MainMenu, pitch: 1.5f, loop: true);
        // One voice, not two: the second looping play took the place of the first.
        Assert.Equal(1, o.Voices(AudioManager.AudioType.Music));
        Assert.Equal(1.5f, AudioManager.GetPlayer(AudioManager.AudioType.Music)!.source!.Pitch);
    }

    [Fact]
    public void Buttons_and_switches_click_and_a_language_button_plays_its_own_sound_instead()
    {
        var click = Level("click", 0.1f, 0.05);
        var language = Level("language", 0.2f, 0.05);
        using var o = new Sound(Lists((AudioClipType.ButtonClick, click), (AudioClipType.LanguageSelect, language)));
        var canvas = o.F.World.CreateNode("canvas");
        canvas.AddComponent<Canvas>();
        // Builds a node with a RectTransform under the canvas, ready for the component under test.
        Node Widget(string name)
        {
            var n = new Node(name);
            n.AddComponent<RectTransform>();
            canvas.AddChild(n);
            return n;
        }
        var button = Widget("button").AddComponent(new Button());
        var toggle = Widget("toggle").AddComponent(new Toggle());
        var langNode = Widget("language");
        var langButton = langNode.AddComponent(new Button());
        var lang = langNode.AddComponent(new LanguageIconButton());
        o.F.Host.Step();

        button.OnPointerClick(new PointerEventData());
        toggle.OnPointerClick(new PointerEventData());
        Assert.Equal(2, o.Voices(AudioManager.AudioType.SFX));
        // Outlasts the 0.05 s clicks, so the next voice count starts from zero.
        o.F.Host.RunFor(0.2);

        // Drops the earlier clicks, so index 100 below falls inside the language sound.
        o.Heard.Clear();
        langButton.OnPointerClick(new PointerEventData());
        // A single voice shows that the ordinary click was not played as well.
        Assert.Equal(1, o.Voices(AudioManager.AudioType.SFX));
        o.F.Host.Step();
        Assert.Equal(0.2f, o.Heard[100], 3);
        Assert.Equal(AudioClipType.LanguageSelect, lang.soundType);
    }

    [Fact]
    public void The_tutorial_loops_its_tune_unless_music_already_plays()
    {
        using var o = new Sound(Lists((AudioClipType.MainMenu, Level("tutorial", 0.3f, 0.3))));
        o.Manager.gameAudios!.musics.Add(new Tarn.Client.Audio { clip = Level("menu", 0.1f, 5) });
        AudioManager.PlayMusic();
        o.F.Host.Step();
        AudioManager.PlayTutorialMusic();
        o.F.Host.Step();
        // Still the menu's 0.1. The tutorial tune would read 0.3 if it had replaced it, or 0.4 if
        // it had been added.
        Assert.Equal(0.1f, o.Heard[^1], 3);

        // Stopping the source silences the current tune, and stopping the manager's routines keeps
        // any of them from starting another. Only then is the music channel free for the tutorial.
        AudioManager.GetPlayer(AudioManager.AudioType.Music)!.source!.Stop();
        o.Manager.StopAllRoutines();
        AudioManager.PlayTutorialMusic();
        // Two seconds is several times the 0.3 s clip, so the level heard below must come from a
        // repeat.
        o.F.Host.RunFor(2);
        Assert.True(AudioManager.GetPlayer(AudioManager.AudioType.Music)!.source!.Loop);
        Assert.Equal(0.3f, o.Heard[^1], 3);

        // Leaving the tutorial ends its loop, so the menu's playlist can start.
        AudioManager.StopTutorialMusic();
        Assert.False(AudioManager.GetPlayer(AudioManager.AudioType.Music)!.IsPlaying);
        AudioManager.PlayMusic();
        o.F.Host.Step(2);
        Assert.Equal(0.1f, o.Heard[^1], 3);
        AudioManager.StopTutorialMusic(); // the playlist is not the tutorial's: it plays on
        Assert.True(AudioManager.GetPlayer(AudioManager.AudioType.Music)!.IsPlaying);
    }

    [Fact]
    public void A_second_manager_removes_itself_and_the_first_survives_scene_loads()
    {
        using var o = new Sound(Lists());
        var extra = o.F.World.CreateNode("another").AddComponent(new AudioManager());
        o.F.Host.Step();
        // The extra manager is gone after one frame, and Current still points to the first.
        Assert.False(extra.IsAlive);
        Assert.Same(o.Manager, AudioManager.Current);
        // An empty scene is enough, since only the change of scene matters here.
        o.F.World.RegisterScene("Other", _ => { });
        o.F.World.LoadScene("Other");
        o.F.Host.Step();
        Assert.Same(o.Manager, AudioManager.Current);
        Assert.True(o.Manager.IsAlive);
    }
}
