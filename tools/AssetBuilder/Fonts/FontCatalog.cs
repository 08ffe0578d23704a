using AssetBuilder.Strings;

namespace AssetBuilder.Fonts;

/// <summary>
/// The bitmap fonts the scene uses, baked at twice the design resolution (720×1280 layout units, art at 2x),
/// so a text drawn at scale 0.5 maps one glyph pixel to half a layout unit:
///   body56   Roboto Regular 56 px   paragraphs (help), dialog lines, settings rows
///   label40  Roboto Regular 40 px   small labels: statistics names, slider values, hints
///   bold64   Roboto Bold 64 px      button captions, numbers and values in dialogs
///   title96  Roboto Bold 96 px      dialog titles, the title screen, the win message
///   felt48   Roboto Bold 48 px with a dark 3 px outline   header labels and numbers on the felt
/// No name is contained in another, nor in any other asset path: the font manager finds fonts and their
/// sheets by containment. Every font holds the same characters, so any text can go into any font.
/// </summary>
public static class FontCatalog
{
    public sealed record FontSpec(string Name, string File, float Size, float Outline = 0);

    public static readonly IReadOnlyList<FontSpec> All = new[]
    {
        new FontSpec("body56", "Roboto-Regular.ttf", 56),
        new FontSpec("label40", "Roboto-Regular.ttf", 40),
        new FontSpec("bold64", "Roboto-Bold.ttf", 64),
        new FontSpec("title96", "Roboto-Bold.ttf", 96),
        new FontSpec("felt48", "Roboto-Bold.ttf", 48, Outline: 3),
    };

    /// <summary>Spaces that are drawn as nothing but keep their width; the no-break ones hold words together.</summary>
    public static readonly IReadOnlySet<char> Spaces = new HashSet<char> { ' ', '\u00A0', '\u2009', '\u202F' };

    /// <summary>
    /// Printable ASCII, Latin-1, the typographic marks of the four translations and whatever else the string
    /// table uses. The space comes first: the text component takes the first glyph's width as the width of a space.
    /// </summary>
    public static IReadOnlyList<char> Characters()
    {
        var set = new SortedSet<char>();
        for (char c = ' '; c <= '~'; c++)
            set.Add(c);
        for (char c = '\u00A0'; c <= '\u00FF'; c++)
        {
            if (c != '\u00AD') // a soft hyphen has no visible form of its own
                set.Add(c);
        }
        foreach (char c in "ŒœŸ‘’‚“”„‹›•…–—€\u2009\u202F")
            set.Add(c);
        foreach (var entry in StringTable.Entries)
        {
            foreach (char c in entry.English)
                set.Add(c);
            foreach (var (_, text) in entry.Translations())
                foreach (char c in text)
                    set.Add(c);
        }
        set.Remove(' ');
        var list = new List<char> { ' ' };
        list.AddRange(set);
        return list;
    }
}
