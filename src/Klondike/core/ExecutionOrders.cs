namespace Klondike.Core;

/// <summary>
/// Which components go first in every phase (lower first; everything else is 0). The touch
/// controller reads the fingers before Game routes them; the layout is fitted before Game sizes the
/// cameras; Game and then the managers others rely on start before their users, so a rule or a log
/// line from a component's start is never refused for want of them.
/// </summary>
public static class ExecutionOrders
{
    public const int TouchController = -100;
    public const int LayoutFit = -95;
    public const int Game = -90;
    public const int Managers = -80;
    /// <summary>The card table's layout: before the card flights, so a moving card is drawn where its flight puts it.</summary>
    public const int CardLayout = -70;
    /// <summary>Keyboard play: ahead of the shortcuts, so it can claim Space and Escape while its focus shows.</summary>
    public const int KeyboardPlay = -5;
    /// <summary>The card held on the pointer: after Game's click pass has handed it the press, before the settle glides read where cards are.</summary>
    public const int CardDrag = 40;
    /// <summary>Work that needs this frame's layout sizes, measured by Game.</summary>
    public const int AfterLayout = 50;
}
