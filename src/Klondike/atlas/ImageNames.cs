namespace Klondike.Atlas;

/// <summary>
/// The atlas images the game names, by the file names the asset builder packs them under. A scene
/// test checks that every image the scene names is in the atlases.
/// </summary>
public static class ImageNames
{
    // Interface.
    public const string Logo = "ui/logo.png";
    public const string MenuButton = "ui/button_menu.png";
    public const string SettingsButton = "ui/button_settings.png";
    public const string Toolbar = "ui/panel.png";
    public const string NewGameButton = "ui/button_newgame.png";
    public const string UndoButton = "ui/button_undo.png";
    public const string RedoButton = "ui/button_redo.png";
    public const string HintButton = "ui/button_hint.png";
    public const string StatsButton = "ui/button_stats.png";
    public const string HelpButton = "ui/button_help.png";
    public const string SoundOn = "ui/button_sound_on.png";
    public const string SoundOff = "ui/button_sound_off.png";
    public const string ClockIcon = "ui/icon_clock.png";
    public const string MovesIcon = "ui/icon_moves.png";
    public const string Dimmer = "ui/dimmer.png";
    public const string BackButton = "ui/button_back.png";
    public const string BlueButton = "ui/button_blue.png";
    public const string GreenButton = "ui/button_green.png";
    public const string ToggleTrackOn = "ui/toggle_track_on.png";
    public const string ToggleTrackOff = "ui/toggle_track_off.png";
    public const string ToggleKnob = "ui/toggle_knob.png";
    public const string ChosenMark = "ui/check.png";
    public const string White = "ui/white.png";
    public const string Star = "ui/star.png";
    public const string Sparkle = "ui/sparkle.png";
    /// <summary>The "thinking" mark, turned while something is worked out.</summary>
    public const string Spinner = "ui/spinner.png";
    /// <summary>The on-screen stick's base and knob.</summary>
    public const string StickBase = "ui/button_round.png";
    public const string StickKnob = "ui/slider_disc.png";
    /// <summary>The frames of a twinkle, played as a flip-book.</summary>
    public static readonly string[] Twinkle = { "ui/twinkle_0.png", "ui/twinkle_1.png", "ui/twinkle_2.png", "ui/twinkle_3.png" };
    public const string ColumnOutline = "ui/pile_column.png";
    public const string FoundationOutline = "ui/pile_foundation.png";
    public const string StockOutline = "ui/pile_stock.png";
    public const string CardShadow = "cards/card_shadow.png";
    public const string CardHighlight = "ui/card_highlight.png";
    public const string CheckOn = "ui/check_on.png";
    public const string CheckOff = "ui/check_off.png";
    /// <summary>The dark panel, drawn round the button that has the keyboard's focus.</summary>
    public const string FocusFrame = "ui/panel_dark.png";

    // Cards: the suit backgrounds behind the faces, the backs, and the face a card visual starts with.
    public const string HeartsBackground = "cards/hearts_background.png";
    public const string DiamondsBackground = "cards/diamond_background.png";
    public const string ClubsBackground = "cards/club_background.png";
    public const string SpadesBackground = "cards/spade_background.png";
    public const string RedBack = "cards/back_2.png";
    public const string BlueBack = "cards/back_1.png";
    public const string AceOfSpades = "cards/spades_1.png";

    /// <summary>The card backs a player can choose between, by their stored index.</summary>
    public static readonly string[] CardBacks = { BlueBack, RedBack };

    /// <summary>The card images every face set has a copy of on its own sheet, named here as the standard deck's.</summary>
    public static readonly string[] SharedCardImages = { HeartsBackground, DiamondsBackground, ClubsBackground, SpadesBackground, BlueBack, RedBack, CardShadow };

    /// <summary>The table felts a player can choose between, by their stored index.</summary>
    public static readonly string[] Felts = { "felt/felt_blue.png", "felt/felt_green.png", "felt/felt_purple.png", "felt/felt_red.png", "felt/felt_wood.png" };

    /// <summary>The felts' thumbnails for the settings, by the same index: a small sheet of their own,
    /// so showing them reads none of the felts.</summary>
    public static readonly string[] FeltThumbs = Felts.Select(f => f.Replace("felt/", "felt/thumbs/", StringComparison.Ordinal)).ToArray();
}
