namespace Gambling
{
    /// <summary>A baccarat table without rules of its own yet: it deals nothing, values nothing and ignores taps.</summary>
    public class CBaccarat : CBaseCardGame
    {
    }
}
