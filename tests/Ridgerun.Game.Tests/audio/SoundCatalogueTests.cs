/*
 * Checks the finished sound catalogue: which sounds it holds and which of them loop, then each
 * clip's loudness, length and edges as heard on playback. The checks read clips by id from
 * SoundCatalogue.Clips, and those that look at single sample values go through Samples, which
 * copies a clip into one interleaved array. Loops are judged by the step from their last frame
 * back to their first, one-shots by how quiet their two ends are.
 */
using Ridgerun.Engine;

namespace Ridgerun.Game.Tests;

public class SoundCatalogueTests
{
    public static TheoryData<string> Ids() => new(SoundCatalogue.Ids);

    /// <summary>
    /// clip.samples counts frames per channel, so the array needs samples * channels floats;
    /// channel c of frame i sits at i * channels + c, the indexing the edge tests rely on.
    /// </summary>
    private static float[] Samples(AudioClip clip)
    {
        var data = new float[clip.samples * clip.channels];
        clip.GetData(data, 0);
        return data;
    }

    [Fact]
    public void The_catalogue_holds_the_nine_sounds_and_only_music_and_engine_loop()
    {
        string[] expected =
        [
            "BUTTON_CLICK", "GAME_BG", "BOOST", "CAR_ENGINE", "START_COUNT", "MENU_MUSIC", "CRASH", "GEM", "SCORE",
        ];
        var entries = SoundCatalogue.Entries();
        // Sorting both sides leaves catalogue order free, while a missing, extra or repeated name
        // still fails.
        Assert.Equal(expected.Order(), entries.Select(e => e.name!).Order());
        Assert.Equal(["CAR_ENGINE", "GAME_BG", "MENU_MUSIC"], entries.Where(e => e.loop).Select(e => e.name!).Order());
        Assert.All(entries, e => Assert.NotNull(e.clip));
    }

    [Theory]
    [MemberData(nameof(Ids))]
    public void Every_sound_sits_near_minus_14_LUFS_without_clipping(string id)
    {
        var clip = SoundCatalogue.Clips[id];
        Assert.InRange(AudioLoudness.IntegratedLufs(clip), -15.0, -13.0);
        // The 1e-4 allows for float rounding at the ceiling.
        Assert.True(AudioLoudness.Peak(clip) <= Mastering.Ceiling + 1e-4f);
    }

    [Theory]
    [InlineData("GAME_BG", 8, 16)]
    [InlineData("MENU_MUSIC", 8, 16)]
    public void The_music_loops_are_eight_to_sixteen_bars(string id, int minBars, int maxBars)
    {
        // With four beats to a bar, the shortest allowed is 8 bars at 160 beats per minute, 12 s,
        // and the longest 16 bars at 120, 32 s.
        var clip = SoundCatalogue.Clips[id];
        // Both tunes run between 120 and 160 beats per minute.
        Assert.InRange(clip.length, minBars * 4 * 60f / 160f, maxBars * 4 * 60f / 120f);
    }

    [Theory]
    [InlineData("GAME_BG")]
    [InlineData("MENU_MUSIC")]
    [InlineData("CAR_ENGINE")]
    public void A_loop_joins_its_end_to_its_start_without_a_jump(string id)
    {
        var clip = SoundCatalogue.Clips[id];
        var data = Samples(clip);
        int ch = clip.channels, n = clip.samples;
        var steps = new List<float>();
        for (int c = 0; c < ch; c++)
            for (int i = 1; i < n; i++) steps.Add(MathF.Abs(data[i * ch + c] - data[(i - 1) * ch + c]));
        steps.Sort();
        // The step that 99 percent of neighbouring frames stay within, over the channels together;
        // the seam may not exceed it, so the limit follows how lively the clip itself is.
        float typical = steps[(int)(steps.Count * 0.99)];
        for (int c = 0; c < ch; c++)
        {
            float seam = MathF.Abs(data[c] - data[(n - 1) * ch + c]);
            Assert.True(seam <= typical, $"channel {c}: seam step {seam} against a 99th-percentile step of {typical}");
            Assert.True(seam < 0.05f, $"channel {c}: seam step {seam}");
        }
    }

    [Fact]
    public void One_shot_effects_start_and_end_near_silence()
    {
        // Loops are left out because they may be loud at both ends as long as the ends meet.
        foreach (var id in SoundCatalogue.Ids.Where(i => !SoundCatalogue.IsLoop(i)))
        {
            var clip = SoundCatalogue.Clips[id];
            var data = Samples(clip);
            for (int c = 0; c < clip.channels; c++)
            {
                Assert.True(MathF.Abs(data[c]) < 0.05f, $"{id} starts on a step");
                Assert.True(MathF.Abs(data[(clip.samples - 1) * clip.channels + c]) < 0.01f, $"{id} is cut off at its end");
            }
        }
    }
}
