/*
 * Holds the game's authored recipes to the rules the scenes rely on. Two tests compare fixed name
 * lists with the folder, and the two theories render each recipe found there and measure the
 * samples. A sound newly named by a scene belongs in Required, and in Loopable too if its recipe
 * loops.
 */
using Brickoven.Engine.Audio;
using Xunit;
using static Brickoven.Tests.Audio.AudioTestKit;

namespace Brickoven.Tests.Audio;

/// <summary>The game's own sound set: every recipe must load, stay in its length and level, and loop cleanly.</summary>
public class GameSoundsTests
{
    /// <summary>
    /// Must stay above Library: static fields are initialised in the order they are written, and
    /// Library is built from this path.
    /// </summary>
    private static readonly string Folder = GameSoundsDirectory();
    private static readonly SoundLibrary Library = new(Folder);

    /// <summary>The names scenes refer to.</summary>
    private static readonly string[] Required =
    [
        "click", "pop", "success", "chime1", "chime2", "chime3", "chime4", "tick", "explosion", "engine",
        "truck_drive", "pour_cement", "pour_water", "mixer", "scrape", "scrub", "brush", "roller", "whoosh",
        "thud", "egg_crack", "whisk", "roll_dough", "sprinkle", "grate", "oven_door", "oven_ding", "sizzle",
        "menu_music", "yay",
    ];

    /// <summary>Sounds that scenes play looping (or that run for as long as an action lasts).</summary>
    private static readonly string[] Loopable =
        ["tick", "engine", "pour_cement", "pour_water", "mixer", "scrub", "brush", "roller", "whisk", "sizzle", "menu_music"];

    /// <summary>
    /// Read from disk, so a new recipe file is tested without being listed here. The ordinal sort
    /// keeps the order the same on each machine.
    /// </summary>
    public static TheoryData<string> Recipes()
    {
        var data = new TheoryData<string>();
        foreach (var path in Directory.EnumerateFiles(GameSoundsDirectory(), "*.yaml").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileNameWithoutExtension(path));
        return data;
    }

    [Fact]
    public void Every_sound_the_scenes_name_is_there()
    {
        var missing = Required.Where(name => !Library.Has(name)).ToArray();
        Assert.Empty(missing);
    }

    [Fact]
    public void The_looping_sounds_are_made_to_loop()
    {
        var recipes = Required.ToDictionary(n => n, n => SoundRecipeParser.ParseFile(Path.Combine(Folder, n + ".yaml")));

        // Works both ways: a listed sound whose recipe does not loop fails, and so does a required
        // one that loops without being listed.
        Assert.Equal(Loopable.Order(), recipes.Where(r => r.Value.IsLoopable).Select(r => r.Key).Order());
        Assert.InRange(recipes["menu_music"].Length, 14, 18);
    }

    [Theory]
    [MemberData(nameof(Recipes))]
    public void Renders_within_its_length_at_a_moderate_level(string name)
    {
        var recipe = SoundRecipeParser.ParseFile(Path.Combine(Folder, name + ".yaml"));
        var sound = Synthesizer.Render(recipe, Rate);
        // Three decibels below full scale: 32767 × 10^(-0.15) is about 23197. The peak may lie
        // between a quarter of that, 5799, and the ceiling itself.
        var ceiling = (int)Math.Round(short.MaxValue * Math.Pow(10, -3 / 20.0));

        Assert.Equal((int)Math.Round(recipe.Length * Rate), sound.FrameCount);
        Assert.InRange(Peak(sound.Samples), ceiling / 4, ceiling);
        Assert.True(Rms(sound.Samples) > 300, "too quiet to hear");
    }

    [Theory]
    [MemberData(nameof(Recipes))]
    public void Starts_and_ends_without_a_click(string name)
    {
        var recipe = SoundRecipeParser.ParseFile(Path.Combine(Folder, name + ".yaml"));
        var s = Synthesizer.Render(recipe, Rate).Samples;

        if (recipe.IsLoopable)
        {
            // The seam: the last sample runs on into the first, so their difference must look like any other step.
            var steps = Enumerable.Range(1, s.Length - 1).Select(i => Math.Abs(s[i] - s[i - 1])).Order().ToArray();
            // The 99th percentile, so a few unusually large jumps inside the sound cannot excuse a
            // bad seam. For smooth sounds with tiny steps, the check below still allows 2% of full
            // scale, about 655.
            var usualStep = steps[(int)(steps.Length * 0.99)];
            Assert.InRange(Math.Abs(s[0] - s[^1]), 0, Math.Max(0.02 * short.MaxValue, usualStep));
        }
        else
        {
            // A sound played once starts from silence and ends in it, so both ends must be within
            // 100 of zero, about 0.3% of full scale.
            Assert.InRange(Math.Abs((int)s[0]), 0, 100);
            Assert.InRange(Math.Abs((int)s[^1]), 0, 100);
        }
    }
}
