using Engine;
using Engine.Desktop;

namespace Desktop.Tests;

/// <summary>Key presses latched between frames are seen even when the key is up again by the frame.</summary>
public class KeyLatchTests
{
    private readonly KeyLatch m_Latch = new();

    [Fact]
    public void A_key_pressed_and_released_between_two_frames_is_taken_once()
    {
        m_Latch.KeyDown(27);

        Assert.True(m_Latch.TakePress(KeyCode.Escape));
        Assert.False(m_Latch.TakePress(KeyCode.Escape));
        Assert.False(m_Latch.TakePress(KeyCode.Space));
    }

    [Theory]
    [InlineData('a', KeyCode.A)]
    [InlineData('z', KeyCode.Z)]
    [InlineData('7', KeyCode.Alpha7)]
    [InlineData(27, KeyCode.Escape)]
    [InlineData(32, KeyCode.Space)]
    [InlineData((1 << 30) + 58, KeyCode.F1)]     // SDL's keys without a character are scancodes with bit 30 set
    [InlineData((1 << 30) + 68, KeyCode.F11)]
    [InlineData((1 << 30) + 74, KeyCode.Home)]
    [InlineData((1 << 30) + 77, KeyCode.End)]
    [InlineData((1 << 30) + 75, KeyCode.PageUp)]
    [InlineData((1 << 30) + 78, KeyCode.PageDown)]
    [InlineData((1 << 30) + 224, KeyCode.LeftControl)]
    [InlineData('A', KeyCode.None)]               // SDL reports letters in lower case only
    [InlineData((1 << 30) + 300, KeyCode.None)]
    public void SDL_key_codes_map_to_the_engines_keys(int sdlKey, KeyCode expected) =>
        Assert.Equal(expected, KeyLatch.FromSdl(sdlKey));
}
