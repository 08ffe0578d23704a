using Engine;
using Gambling;
using Klondike.Tests.Scene;

namespace Klondike.Tests.Faults;

/// <summary>One dealt table shared by the cases: each case leaves it as it found it.</summary>
public sealed class DealtTable : IDisposable
{
    internal SceneTable Table { get; } = new();

    public void Dispose() => Table.Dispose();
}

/// <summary>
/// Every receiver that reads its command, on the real dealt table, given commands that no scene
/// should hold: the command is logged or ignored, nothing about the table or the stored settings
/// changes, nothing throws, and the loop goes on.
/// </summary>
[Trait("Category", "Scene")]
public sealed class MalformedCommandTests : IClassFixture<DealtTable>
{
    private static readonly string[] s_Malformed =
    {
        null, "", " ", "junk", ",", ",,,,,,,,", "1,2,3,4,5,6,7,8,9", "99999999999999999999999",
        "-99999999999", "NaN", "Infinity", "-1", "1e39", "\u00e9\u0000\n",
    };

    private readonly SceneTable m_Table;

    public MalformedCommandTests(DealtTable fixture)
    {
        m_Table = fixture.Table;
        // The table was made on the flow that made the fixture; each case runs on a flow of its own.
        m_Table.Host.Runtime.MakeCurrent();
    }

    public static TheoryData<string, string> Receivers() => new()
    {
        { "Game", "DisableClickTimer" },
        { "Game", "DebugMessage" },
        { "CBaseBitmapFont", "SetText" },
        { "CAudioLibrary", "Play" },
        { "CAudioLibrary", "Fade" },
        { "CAudioLibrary", "StopAndDelete" },
        { "CAudioLibrary", "Delete" },
        { "CAudioLibrary", "SetVolumeOfPlayingResoure" },
        { "CAudioLibrary", "ResetVolumeOfPlayingResource" },
        { "CAudioLibrary", "EnableAudio" },
        { "CSolitaire", "SetCardsToDraw" },
        { "CCardManager", "SetState" },
        { "CCardManager", "UpdateCardReverse" },
        { "CCardManager", "ChangeCardbackColour" },
        { "CCardManager", "PickCard" },
        { "CBackgroundFade", "FadeBackgrounds" },
        { "CVirtualBankAndPots", "AddCurrency" },
        { "CSendMessageUsingValue", "SetValue" },
        { "CSendMessageUsingValue", "SetAndProcess" },
        { "CSendMessageToggle", "SetToggle" },
        { "CSprite", "Show" },
        { "CSprite", "Fade" },
        { "CSprite", "DisableClick" },
        { "CSprite", "SetAlpha" },
        { "CSprite", "UpdateResource" },
        { "CPlayerPrefs", "CreateKey" },
        { "CPlayerPrefs", "SetKeyValueViaInspector" },
        { "CPlayerPrefs", "ClearKey" },
        { "CPlayerPrefs", "IncrementKey" },
        { "CScaleAnim", "SetScale" },
        { "CTransformAnimate", "SetScale" },
        { "CBaseSpriteAnimComp", "EnableMessages" },
        { "CBaseTransformAnimComp", "EnableMessages" },
        { "CLegacyArrayFade", "SetFade" },
        { "CLegacyArrayFade", "Fade" },
        { "CGenericClickList", "Enable" },
        { "CSlider", "UpdateDoubleClickVar" },
        { "CSlider", "Show" },
        { "CSlider", "Enable" },
        { "CGenericClickMessages", "AllowClick" },
        { "CProgressBar", "Deduct" },
        { "CProgressBar", "Add" },
        { "CProgressBar", "Set" },
        { "CProgressBar", "SetLabel" },
        { "CProgressBar", "SetValueAndMinMaxValues" },
        { "CDialogManager", "ShowDialog" },
        { "CDialogManager", "FireAndForget" },
        { "CDialogManager", "HideDialog" },
        { "CDialogManager", "HideDialogViaName" },
        { "CDialogManager", "DisableDialogObjects" },
        { "CDialogManager", "DisableAndShow" },
        { "CToggle", "Set" },
    };

    [Theory]
    [MemberData(nameof(Receivers))]
    public void AMalformedCommandIsIgnoredAndTheTableGoesOn(string receiverType, string method)
    {
        var receiver = FindReceiver(receiverType);
        Assert.True(Messages.HasReceiver(receiver.sceneObject, method, ""), $"{receiverType} has no receiver {method}");
        var before = Fingerprint();
        foreach (var command in s_Malformed)
        {
            int lines = m_Table.Host.Log.Lines.Count;
            var thrown = Record.Exception(() => receiver.sceneObject.SendMessage(method, command));
            Assert.True(thrown == null, $"{receiverType}.{method}(\"{command}\") threw {thrown}");
            m_Table.Host.Frames(2);
            foreach (var line in m_Table.Host.Log.Lines.Skip(lines))
                Assert.False(line.Level == LogLevel.Error && line.Message.Contains("Exception", StringComparison.Ordinal),
                    $"{receiverType}.{method}(\"{command}\"): {line.Message}");
            Assert.Equal(before, Fingerprint());
        }
        m_Table.Host.Frames(2);
        Assert.Equal(before, Fingerprint());
    }

    /// <summary>The receiver as the scene has it, or a fresh one on an object of its own when the scene has none.</summary>
    private Component FindReceiver(string typeName)
    {
        foreach (var o in m_Table.Host.Scene.allObjects)
        {
            if (!o.activeInHierarchy) continue;
            foreach (var c in o.components)
                for (var t = c.GetType(); t != null; t = t.BaseType)
                    if (t.Name == typeName) return c;
        }
        var type = typeof(CCardManager).Assembly.GetTypes().First(t => !t.IsAbstract && typeof(Component).IsAssignableFrom(t) &&
                                                                  (t.Name == typeName || t.BaseType?.Name == typeName));
        var stray = new SceneObject("Stray " + typeName).AddComponent(type);
        m_Table.Host.Frames(2);
        return stray;
    }

    /// <summary>What a stray command must not touch: where the cards lie, the deal's state and the stored settings.</summary>
    private string Fingerprint()
    {
        var prefs = new List<string>();
        foreach (var key in Preferences.Store.Keys) prefs.Add(key + "=" + Preferences.GetString(key));
        prefs.Sort(StringComparer.Ordinal);
        return string.Join(" ", m_Table.Layout()) + " | " + m_Table.Manager.m_State + " | " + string.Join(";", prefs);
    }
}
