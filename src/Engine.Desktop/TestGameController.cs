using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// For the window tests alone: with <see cref="Switch"/> set to "1" in the environment, an SDL
/// virtual game controller with rumble motors is plugged into the game's own SDL at the start, and
/// every rumble it is asked for is written to the log as "Test game controller rumble LOW HIGH".
/// The game finds it as it would find a real pad. Without the switch nothing here runs.
/// </summary>
internal static unsafe class TestGameController
{
    public const string Switch = "KLONDIKE_TEST_GAME_CONTROLLER";
    private const ushort DescriptionVersion = 1, GameControllerType = 1;

    /// <summary>SDL_VirtualJoystickDesc of SDL 2.26 and later, version 1.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct Description
    {
        public ushort Version, Type, Axes, Buttons, Hats, VendorId, ProductId, Padding;
        public uint ButtonMask, AxisMask;
        public IntPtr Name, UserData, Update, SetPlayerIndex;
        public delegate* unmanaged[Cdecl]<IntPtr, ushort, ushort, int> Rumble;
        public IntPtr RumbleTriggers, SetLed, SendEffect;
    }

    /// <summary>Plugs the controller in when the switch is set; called on the window's thread once SDL runs.</summary>
    public static void AttachWhenAsked()
    {
        if (Environment.GetEnvironmentVariable(Switch) != "1") return;
        if (!SdlEventWatch.TryLoadSdl(out var sdl) || !NativeLibrary.TryGetExport(sdl, "SDL_JoystickAttachVirtualEx", out var attach))
        {
            PlatformLog.Warning("Test game controller: this SDL cannot attach a virtual controller.");
            return;
        }
        var description = new Description
        {
            Version = DescriptionVersion,
            Type = GameControllerType,
            Axes = 6,
            Buttons = 15,
            // Kept for the whole run: SDL holds on to the name.
            Name = Marshal.StringToHGlobalAnsi("Klondike test game controller"),
            Rumble = &OnRumble,
        };
        int index = ((delegate* unmanaged[Cdecl]<Description*, int>)attach)(&description);
        PlatformLog.Info(index < 0 ? "Test game controller: SDL refused to attach it." : $"Test game controller attached as joystick {index}.");
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnRumble(IntPtr userData, ushort low, ushort high)
    {
        PlatformLog.Info($"Test game controller rumble {low} {high}");
        return 0;
    }
}
