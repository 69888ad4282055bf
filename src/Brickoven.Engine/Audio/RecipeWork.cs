namespace Brickoven.Engine.Audio;

/// <summary>
/// The work a recipe asks the synthesizer for, counted when it is read, before anything is rendered:
/// the notes it plays (every repeat and every note of a chord counted) and how long those notes sound
/// in all, which is what rendering costs (each sounding note is a voice computed sample by sample).
/// A file of a few hundred bytes can ask for hours of it; past a limit the recipe is refused.
/// </summary>
internal static class RecipeWork
{
    /// <summary>The game's own recipes play at most a few hundred notes.</summary>
    public const int MaxNotes = 100_000;

    /// <summary>
    /// Seconds of voices a recipe may ask for, all its notes together: about half a second of rendering
    /// here. The game's own recipes ask for at most about 60.
    /// </summary>
    public const double MaxVoiceSeconds = 600;

    /// <summary>Longest tail a wrap loop carries over (release and echo); the rest is inaudible.</summary>
    public const double MaxWrapTailSeconds = 10;

    /// <summary>
    /// What the synthesizer renders for the recipe: the sound, with the tail of a wrap loop, or the
    /// settling, seam search and blend of a crossfade loop (never more than 2.5 times the loop).
    /// </summary>
    public static double RenderedSeconds(SoundRecipe recipe) => recipe.Loop switch
    {
        LoopMode.Wrap => recipe.Length + MaxWrapTailSeconds,
        LoopMode.Crossfade => 2.5 * recipe.Length + 0.05,
        _ => recipe.Length,
    };

    /// <summary>Throws naming the layer at which the recipe's notes or their sound pass the limits.</summary>
    public static void Check(SoundRecipe recipe, string file)
    {
        var rendered = RenderedSeconds(recipe);
        double notes = 0, voiceSeconds = 0;
        foreach (var layer in recipe.Layers)
        {
            var (layerNotes, layerSeconds) = Of(layer, rendered);
            notes += layerNotes;
            voiceSeconds += layerSeconds;
            if (notes > MaxNotes)
                throw new SoundRecipeException(file, layer.Line,
                    $"the recipe plays more than {MaxNotes} notes once every repeat and every note of a chord is counted");
            if (voiceSeconds > MaxVoiceSeconds)
                throw new SoundRecipeException(file, layer.Line,
                    $"the recipe's notes would sound for {voiceSeconds:0} s in all (every repeat and every note of a chord counted), more than the {MaxVoiceSeconds:0} s allowed");
        }
    }

    /// <summary>A layer's notes, and the seconds they sound within what is rendered (a little over, never under).</summary>
    public static (double Notes, double VoiceSeconds) Of(SoundLayer layer, double renderedSeconds)
    {
        var repeat = layer.Repeat ?? new Repeat(1, 0, Jitter.None);
        var release = Math.Max(layer.Envelope.Release, EnvelopeCurve.MinEdge);
        double perRound, notesPerRound;
        if (layer.Notes is { } sequence)
        {
            perRound = 0;
            notesPerRound = 0;
            foreach (var note in sequence)
            {
                var sounds = note.Beats * layer.SecondsPerBeat * layer.Gate + release;
                perRound += note.Frequencies.Count * Math.Min(sounds, renderedSeconds);
                notesPerRound += note.Frequencies.Count;
            }
        }
        else
        {
            perRound = Math.Min((layer.Length ?? renderedSeconds) + release, renderedSeconds);
            notesPerRound = 1;
        }
        // Rounds that start after the end are planned but cost nothing to render.
        double sounding = repeat.Times;
        if (repeat.Every > 0)
            sounding = Math.Min(sounding, Math.Max(0, Math.Floor((renderedSeconds + repeat.Jitter.Time - layer.Start) / repeat.Every) + 1));
        return (repeat.Times * notesPerRound, sounding * perRound);
    }
}
