using System.Globalization;
using System.Text;
using Engine;
using kestrel.UI.Font;
using Klondike.Tests.Core;

namespace Klondike.Tests.Text;

/// <summary>
/// A headless scene with Game (every log channel on), a font manager holding small fonts written
/// in code and, when a string table is given, the localisation manager. Glyphs of the standard font
/// are 10 × 16 pixels, "i" is 4 wide, and the space (the first glyph) is 6 wide. The standard font
/// kerns "A" then "j" 4 pixels closer and "T" then "o" 2 pixels further apart.
/// </summary>
internal sealed class TextFixture : IDisposable
{
    public const int LetterWidth = 10;
    public const int LetterHeight = 16;
    public const int NarrowWidth = 4;
    public const int SpaceWidth = 6;
    public const string Characters = " ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789.,:;!?'-()éèàçüöäßñ";
    public static readonly (char First, char Second, int Amount)[] Kernings = { ('A', 'j', -4), ('T', 'o', 2) };

    public readonly TestScene Scene;
    public readonly CFontManager Fonts;
    public readonly CLocalization Strings;

    public TextFixture(string language = "en", string stringTable = null, SystemLanguage forced = SystemLanguage.Unknown,
        bool loadFonts = true)
    {
        Scene = new TestScene(language: language);
        Scene.AddCamera();
        Scene.AddGame(g => g.m_LogSettings.m_LogTypes = -1);
        Fonts = new SceneObject("Fonts").AddComponent<CFontManager>(f => f.m_Fonts.Add(Font("ui", Characters, Kernings)));
        if (stringTable != null)
        {
            Strings = new SceneObject("Localization").AddComponent<CLocalization>(l =>
            {
                l.m_LocalizationData = new TextAsset("strings", stringTable);
                l.m_ForcedLanguage = forced;
            });
        }
        if (loadFonts) Fonts.LoadFontData();
    }

    public HeadlessHost Host => Scene.Host;

    /// <summary>A text on its own object, configured before its call-backs run.</summary>
    public CBaseBitmapFont AddText(string text, Action<CBaseBitmapFont> configure = null, string name = "Text") =>
        new SceneObject(name).AddComponent<CBaseBitmapFont>(t =>
        {
            t.m_FontName = "ui";
            t.m_DefaultText = text;
            t.m_DefaultLetterHeight = 20f;
            configure?.Invoke(t);
        });

    /// <summary>Starts the scene and runs enough fixed steps for first builds and the string table.</summary>
    public void Start()
    {
        Host.Start();
        Steps(3);
    }

    public void Steps(int count)
    {
        for (int i = 0; i < count; i++) Host.Frame(Time.fixedDeltaTime);
    }

    public int LogCount(string fragment) => Host.Log.Count(fragment);

    public static int WidthOf(char ch) => ch == ' ' ? SpaceWidth : ch == 'i' ? NarrowWidth : LetterWidth;

    /// <summary>A font record over a description file written for the characters.</summary>
    public static CFontManager.CFontData Font(string name, string characters, (char First, char Second, int Amount)[] kernings = null) =>
        new() { m_Name = name, m_FontXmlFile = new TextAsset(name, FontXml(characters, kernings)) };

    /// <summary>A description file in the tool's layout: glyphs in a row of a 1024 × 64 sheet, v measured downwards.</summary>
    public static string FontXml(string characters, (char First, char Second, int Amount)[] kernings = null)
    {
        var sb = new StringBuilder();
        sb.Append("<?xml version=\"1.0\"?><root><details width=\"1024\" height=\"64\" count=\"")
          .Append(characters.Length).Append("\" chars=\"").Append(System.Security.SecurityElement.Escape(characters)).Append("\"/><characters>");
        int x = 0;
        foreach (char ch in characters)
        {
            int w = WidthOf(ch);
            sb.Append(Glyph(ch, w + "," + LetterHeight, Uv(x / 1024f, 0f, (x + w) / 1024f, LetterHeight / 64f)));
            x += w;
        }
        sb.Append("</characters>");
        if (kernings != null)
        {
            sb.Append("<kernings>");
            foreach (var (first, second, amount) in kernings)
                sb.Append($"<kerning first=\"{(int)first}\" second=\"{(int)second}\" amount=\"{amount}\"/>");
            sb.Append("</kernings>");
        }
        return sb.Append("</root>").ToString();
    }

    public static string Glyph(int code, string size, string uv) =>
        $"<char code=\"{code}\" size=\"{size}\" uv=\"{uv}\"/>";

    private static string Uv(float l, float t, float r, float b) =>
        string.Join(",", new[] { l, t, r, b }.Select(v => v.ToString(CultureInfo.InvariantCulture)));

    public void Dispose() => Scene.Dispose();
}
