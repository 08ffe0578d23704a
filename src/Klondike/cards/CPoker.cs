namespace Gambling
{
    /// <summary>A poker table without rules of its own yet: it deals nothing, values nothing and ignores taps.</summary>
    public class CPoker : CBaseCardGame
    {
    }
}
