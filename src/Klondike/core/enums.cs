/// <summary>Enumerations shared by the layout, animation and device code.</summary>
public class enums
{
    /// <summary>Anchor or pivot of an element on the screen or on its parent.</summary>
    public enum _ORIGIN
    {
        Top = 0,
        Bottom = 1,
        Left = 2,
        Right = 3,
        Center = 4,
        TopLeft = 5,
        TopRight = 6,
        BottomLeft = 7,
        BottomRight = 8,
        BottomCenter = 9,
        TopCenter = 10,
        RightCenter = 11,
        LeftCenter = 12,
        ScreenPosition = 13,
        RightToLeft = 14,
        LeftToRight = 15,
        WorldSpace = 16,
        Up = 17,
        Down = 18,
        Inherited = 19,
        // Stored values use 99 for "no anchor", so it must not follow on from Inherited.
        None = 99,
    }

    public enum _DIRECTION
    {
        Horizontal = 0,
        Vertical = 1,
        X = 2,
        Y = 3,
        Z = 4,
        Billboard = 5,
    }

    public enum _LoopType
    {
        None = 0,
        Loop = 1,
        PingPong = 2,
    }

    public enum _DeviceType
    {
        None = 0,
        WebPlayer = 1,
        Windows = 2,
        Android = 3,
        iOS = 4,
        WindowsPhone = 5,
        Editor = 6,
        SlideMe = 7,
        FacebookNotInstalled = 8,
        FacebookSDK = 9,
    }
}
