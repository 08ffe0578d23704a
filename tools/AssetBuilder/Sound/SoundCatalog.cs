namespace AssetBuilder.Sound;

/// <summary>Every sound the game plays, by file name below the sounds folder.</summary>
public static class SoundCatalog
{
    public static IReadOnlyList<(string File, Func<SoundClip> Make)> Sounds() => new (string, Func<SoundClip>)[]
    {
        ("move.wav", Effects.Move),
        ("flip.wav", Effects.Flip),
        ("deal.wav", Effects.Deal),
        ("click.wav", Effects.Click),
        ("shuffle.wav", Effects.Shuffle),
        ("win.wav", Effects.Win),
        ("music.opus", MusicLoop.Render),
    };

    /// <summary>Makes every sound (in parallel, each into its own slot, so the order never changes).</summary>
    public static List<(string File, SoundClip Sound)> Render()
    {
        var list = Sounds();
        var results = new (string, SoundClip)[list.Count];
        Parallel.For(0, list.Count, i => results[i] = (list[i].File, list[i].Make()));
        return results.ToList();
    }
}
