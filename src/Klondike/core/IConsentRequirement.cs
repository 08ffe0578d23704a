/// <summary>What the title's privacy button needs of the consent manager, which implements it.</summary>
public interface IConsentRequirement
{
    /// <summary>Whether the user must be able to give or change their privacy choices.</summary>
    bool IsConsentRequired { get; }
}
