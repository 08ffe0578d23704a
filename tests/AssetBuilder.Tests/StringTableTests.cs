/*
 * Loads the committed string table as XML and checks its structure, its agreement with
 * StringTable.Entries and the typography of its translations. Load parses the file, and ReadKeys
 * turns the elements under localization/strings into Key records that the tests after the language
 * list check work on. Nothing is cached: each call parses the file again, so the tests share no
 * state beyond the two lists of language names. Attributes are taken by position rather than by
 * name, so their order in the file is part of what is tested.
 */
using System.Text.RegularExpressions;
using System.Xml;
using AssetBuilder.Strings;

namespace AssetBuilder.Tests;

/// <summary>The committed string table reads the way the game reads it and holds proper translations.</summary>
public class StringTableTests
{
    /// <summary>
    /// The order counts here: each key's translations are compared with this list as a sequence, so
    /// a file listing German before French fails.
    /// </summary>
    private static readonly string[] s_Translated = { "French", "German", "Italian", "Spanish" };
    private static readonly string[] s_LanguageNames = { "English", "French", "German", "Italian", "Spanish" };

    private sealed record Key(string Name, string Default, List<(string Language, string Text)> Translations);

    private static XmlDocument Load()
    {
        var document = new XmlDocument { PreserveWhitespace = false };
        document.Load(Repository.Asset(StringTableFile.FilePath));
        return document;
    }

    /// <summary>
    /// For a key, index 0 is its name and 1 the English text; for a translation, 0 is the language
    /// and 1 the text. Attributes is null on nodes that are not elements, hence the check before
    /// counting.
    /// </summary>
    private static string Attribute(XmlNode node, int index)
    {
        Assert.True(node.Attributes != null && node.Attributes.Count > index, $"<{node.Name}> lacks attribute {index}");
        return node.Attributes[index].Value;
    }

    private static List<Key> ReadKeys()
    {
        var strings = Load().SelectSingleNode("localization/strings");
        Assert.NotNull(strings);
        // OfType skips comments between the elements, which have no attributes to read.
        return strings.ChildNodes.OfType<XmlElement>().Select(k => new Key(Attribute(k, 0), Attribute(k, 1),
            k.ChildNodes.OfType<XmlElement>().Select(t => (Attribute(t, 0), Attribute(t, 1))).ToList())).ToList();
    }

    [Fact]
    public void The_first_node_is_the_language_list_with_a_code_and_a_known_name_in_every_element()
    {
        // The game empties its language list and refills it from every element under the document's first node:
        // a declaration there would leave it empty, and an element without two attributes fails the whole read.
        var first = Load().FirstChild;
        Assert.Equal(XmlNodeType.Element, first.NodeType);
        Assert.Equal("localization", first.Name);
        var languages = first.ChildNodes.OfType<XmlElement>().Select(e => (Code: Attribute(e, 0), Name: Attribute(e, 1))).ToList();
        // Both sides are sorted, so the languages may stand in any order, but a missing, extra or
        // doubled one fails.
        Assert.Equal(s_LanguageNames.OrderBy(n => n), languages.Select(l => l.Name).OrderBy(n => n));
        Assert.Equal(new[] { "de", "en", "es", "fr", "it" }, languages.Select(l => l.Code).OrderBy(c => c));
    }

    [Fact]
    public void Every_key_has_its_english_text_and_one_translation_in_each_language_read_back_exactly()
    {
        var keys = ReadKeys();
        // Must come before the loop: Zip stops at the shorter sequence and pairs by position, so a
        // missing or misplaced key would otherwise go unseen or be compared with the wrong entry.
        Assert.Equal(StringTable.Entries.Select(e => e.Key), keys.Select(k => k.Name));
        foreach (var (key, entry) in keys.Zip(StringTable.Entries))
        {
            Assert.Equal(entry.English, key.Default);
            Assert.Equal(s_Translated, key.Translations.Select(t => t.Language));
            // Escaping and the no-break spaces survive the file.
            Assert.Equal(entry.Translations().Select(t => t.Text), key.Translations.Select(t => t.Text));
        }
    }

    [Fact]
    public void Keys_are_lower_case_dotted_and_unique_ignoring_case_with_a_title_for_every_dialog()
    {
        var names = ReadKeys().Select(k => k.Name).ToList();
        // At least one dot is needed, and digits only after it: "help.line2" passes, "help" and
        // "Help.title" do not.
        Assert.All(names, n => Assert.Matches(new Regex(@"^[a-z]+(\.[a-z0-9]+)+$"), n));
        Assert.Equal(names.Count, names.Distinct(StringComparer.OrdinalIgnoreCase).Count());
        foreach (var dialog in new[] { "quitgame", "settings", "stats", "help", "gameover", "failed" })
            Assert.Contains(dialog + ".title", names);
    }

    [Fact]
    public void No_translation_is_empty_or_the_english_text_except_the_words_that_are_the_same()
    {
        foreach (var key in ReadKeys())
        {
            Assert.False(string.IsNullOrWhiteSpace(key.Default), key.Name);
            foreach (var (language, text) in key.Translations)
            {
                Assert.False(string.IsNullOrWhiteSpace(text), $"{key.Name} {language}");
                bool same = text == key.Default;
                // The check works both ways. A translation equal to the English must be listed in
                // SameAsEnglish, and a listed pair whose text has since changed fails too, which
                // keeps the list from going stale.
                Assert.True(same == StringTable.SameAsEnglish.Contains((key.Name, language)),
                    same ? $"{key.Name} in {language} is the English text" : $"{key.Name} in {language} is allowed to equal English but does not");
            }
        }
    }

    /// <summary>
    /// Each pattern describes a mistake, so a match fails the test. In the German row „Ja“ passes,
    /// while Ja“ fails because no „ comes before the closing mark, and „Ja“ nein“ fails because
    /// none stands between the two closing marks. The French rows want the special space directly
    /// before each mark, so "?!" fails at its second mark.
    /// </summary>
    public static TheoryData<string, string, string> TypographyRules => new()
    {
        // language, pattern that must not occur, why
        { "French", @" [!?;:»]", "a plain space before ! ? ; : » breaks the line before the mark" },
        { "French", @"« ", "a plain space after « breaks the line inside the quote" },
        { "French", @"[^\u00A0]:", "a colon takes a no-break space" },
        { "French", @"[^\u202F][!?;»]|«[^\u202F]", "! ? ; and the guillemets take a narrow no-break space" },
        { "German", "\"|”|^[^„]*“|“[^„]*“", "German quotes open with „ and close with “" },
        { "French", "'", "the apostrophe is ’" },
        { "Italian", "'", "the apostrophe is ’" },
        { "Italian", @"[^\s(«“]«|»\w", "guillemets sit against the word they quote" },
        { "Spanish", "\"|'", "Spanish quotes with « »" },
    };

    [Theory]
    [MemberData(nameof(TypographyRules))]
    public void Translations_follow_the_typography_of_their_language(string language, string pattern, string why)
    {
        var regex = new Regex(pattern);
        foreach (var key in ReadKeys())
            foreach (var (lang, text) in key.Translations.Where(t => t.Language == language))
                Assert.False(regex.IsMatch(text), $"{key.Name} ({lang}): {why}: \"{text}\"");
    }

    [Fact]
    public void Spanish_questions_and_exclamations_open_with_their_inverted_marks()
    {
        foreach (var key in ReadKeys())
        {
            // Single throws when a key has no Spanish text or two of them.
            string text = key.Translations.Single(t => t.Language == "Spanish").Text;
            // Only the numbers of marks are compared, not their places: "¿Salir?" has one of each
            // and passes, "Salir?" has one against none and fails.
            Assert.True(text.Count(c => c == '?') == text.Count(c => c == '¿'), $"{key.Name}: {text}");
            Assert.True(text.Count(c => c == '!') == text.Count(c => c == '¡'), $"{key.Name}: {text}");
        }
    }
}
