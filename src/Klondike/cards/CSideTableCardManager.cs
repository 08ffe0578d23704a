namespace Gambling
{
    /// <summary>
    /// A card manager for a table beside the scene's own, such as the debug overlay's blackjack
    /// table: it builds, deals and lays out as every card manager does, but never claims the card
    /// manager singleton, which stays with the scene's card table and everything that reaches it.
    /// </summary>
    public class CSideTableCardManager : CCardManager
    {
        protected override void OnStart()
        {
        }
    }
}
