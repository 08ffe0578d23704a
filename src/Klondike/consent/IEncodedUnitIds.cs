/// <summary>
/// The reader of the encoded advert unit-id strings (the consent manager): it checks a string,
/// keeps it when it is the game's own and sets the unit ids it holds. It raises
/// <see cref="FormatException"/> for a string that does not decode and
/// <see cref="InvalidDataException"/> for one whose check digits do not match.
/// </summary>
public interface IEncodedUnitIds
{
    void ProcessDataString(GDPRConsent._Platform _platform, string _text);
}
