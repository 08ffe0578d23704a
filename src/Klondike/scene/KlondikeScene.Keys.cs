using Engine;
using Gambling;
using kestrel.UI;
using kestrel.UI.Quad;
using Entry = ComponentMessenger.MessageData;
using Klondike.Shortcuts;
using Klondike.Audio;
using Klondike.Atlas;
using Klondike.Table;
using System.Numerics;
using Klondike.Solving;

namespace Klondike.Scene;

/// <summary>
/// The desktop shortcuts (and F9, the debug blackjack table), clear of the on-screen log's F1, Home, End and Page keys and of F11 (full
/// screen). Each sends what its button sends and hears only where that button hears taps.
/// </summary>
public static partial class KlondikeScene
{
    /// <summary>A new game: F2, or N with Control.</summary>
    public static readonly (KeyCode Key, KeyCode Modifier)[] NewGameKeys =
    {
        (KeyCode.F2, KeyCode.None),
        (KeyCode.N, KeyCode.LeftControl),
    };

    /// <summary>Takes the latest play back, as the undo button does: Z with Control, Shift not held.</summary>
    public static readonly (KeyCode Key, KeyCode Modifier, KeyCode Second, KeyCode Without) UndoKey =
        (KeyCode.Z, KeyCode.LeftControl, KeyCode.None, KeyCode.LeftShift);

    /// <summary>Plays the latest undone play again, as the redo button does: Z with Control and Shift, or Y with Control.</summary>
    public static readonly (KeyCode Key, KeyCode Modifier, KeyCode Second, KeyCode Without)[] RedoKeys =
    {
        (KeyCode.Z, KeyCode.LeftControl, KeyCode.LeftShift, KeyCode.None),
        (KeyCode.Y, KeyCode.LeftControl, KeyCode.None, KeyCode.None),
    };

    /// <summary>Draws from the stock, or turns the waste back over, as a click on the stock does.</summary>
    public const KeyCode DrawKey = KeyCode.Space;

    /// <summary>Shows a hint, as the hint button does.</summary>
    public const KeyCode HintKey = KeyCode.H;

    /// <summary>Opens the pause menu as the menu button does; in a dialog with a close or resume button it closes the dialog.</summary>
    public const KeyCode MenuKey = KeyCode.Escape;

    /// <summary>The shortcuts of the table: new game, undo, redo, hint and the menu as their buttons, the draw as the stock.</summary>
    private static void BuildKeys(Engine.Scene scene, TableParts table, SolverHints hints, CAudioLibrary library, CGameMessages menus,
        CDialogManager dialogs, List<Entry> newGame, CGenericClickList playClicks, CGenericClickList buttonClicks)
    {
        var keys = new SceneObject(scene, "Keys");
        var buttons = new[] { playClicks, buttonClicks };
        foreach (var (key, modifier) in NewGameKeys) AddKey(keys, key, modifier, buttons, newGame.ToArray());
        AddKey(keys, MenuKey, KeyCode.None, buttons, Wire.Message(menus, nameof(CGameMessages.ShowSettingsDialog)));
        AddKey(keys, UndoKey, buttons, Wire.Message(table.Rules, nameof(CSolitaire.Undo)));
        AddKey(keys, HintKey, KeyCode.None, buttons, Wire.Message(hints, nameof(SolverHints.Hint)));
        foreach (var redo in RedoKeys) AddKey(keys, redo, buttons, Wire.Message(table.Rules, nameof(CSolitaire.Redo)));
        AddKey(keys, DrawKey, KeyCode.None, new[] { playClicks, table.StockClicks },
            Wire.Message(table.Rules, nameof(CSolitaire.DealCards)),
            Wire.Message(library, nameof(CAudioLibrary.Play), SoundNames.Play(StockSound, StockVolume)));
        BuildKeyboardPlay(scene, table, new[] { playClicks, table.CardClicks });
        // The debug blackjack table pauses the game as the settings do; closing it resumes play.
        AddKey(keys, BlackJackKey, KeyCode.None, buttons,
            Wire.Message(table.Manager, nameof(CCardManager.SetState), nameof(CCardManager._State.Paused)),
            Wire.Message(dialogs, nameof(CDialogManager.ShowDialog), BlackJackDialogName));
        AddKey(keys, TableViewKey, KeyCode.None, buttons,
            Wire.Message(table.Manager, nameof(CCardManager.SetState), nameof(CCardManager._State.Paused)),
            Wire.Message(dialogs, nameof(CDialogManager.ShowDialog), TableViewDialogName));
    }

    /// <summary>Arrow keys move a focus ring over the piles; Enter or Space picks a card up and puts it down.</summary>
    private static void BuildKeyboardPlay(Engine.Scene scene, TableParts table, CGenericClickList[] relays)
    {
        var ring = Sprites.Add(scene, table.Root.transform, "KeyboardFocus", ImageNames.CardHighlight, Vector3.Zero, s =>
        {
            s.m_Transforms.m_ScaleOverride = CardArtScale;
            s.m_Transforms.m_ZOrder = KeyboardFocusDepth;
            s.m_ColourAndMaterial.m_Colour = KeyboardFocusColour;
        });
        ring.sceneObject.SetActive(false);
        new SceneObject(scene, "KeyboardPlay").AddComponent<KeyboardPlay>(k =>
        {
            k.m_Manager = table.Manager;
            k.m_Rules = table.Rules;
            k.m_Relays.AddRange(relays);
            k.m_Ring = ring;
            k.m_CardSize = new Vector2(CardWidth, CardHeight);
        });
    }

    /// <summary>The keyboard's focus ring: in front of every resting card, tinted apart from the last move's glow.</summary>
    public const float KeyboardFocusDepth = -60f;
    public static readonly Color KeyboardFocusColour = new(0.45f, 0.8f, 1f, 1f);

    private static void AddKey(SceneObject owner, (KeyCode Key, KeyCode Modifier, KeyCode Second, KeyCode Without) chord,
        CGenericClickList[] relays, params Entry[] messages)
    {
        var shortcut = AddKey(owner, chord.Key, chord.Modifier, relays, messages);
        shortcut.m_SecondModifier = chord.Second;
        shortcut.m_WithoutModifier = chord.Without;
    }

    private static KeyMessages AddKey(SceneObject owner, KeyCode key, KeyCode modifier, CGenericClickList[] relays,
        params Entry[] messages) =>
        owner.AddComponent<KeyMessages>(k =>
        {
            k.m_Key = key;
            k.m_Modifier = modifier;
            k.m_Relays.AddRange(relays);
            k.m_Messages.AddRange(messages);
        });
}
