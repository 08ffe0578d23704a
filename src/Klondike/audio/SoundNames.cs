using System.Globalization;

namespace Klondike.Audio;

/// <summary>
/// The clips of the audio library by the names commands play them with (each is "sounds/" + name +
/// ".wav", the music ".opus", below the streaming-assets folder), and the one place that writes a
/// play command.
/// </summary>
public static class SoundNames
{
    public const string Move = "move";
    public const string Flip = "flip";
    public const string Deal = "deal";
    public const string Click = "click";
    public const string Shuffle = "shuffle";
    public const string Win = "win";
    public const string Music = CSound.MusicEntryName;

    /// <summary>
    /// The audio library's play command: "name,loop,start,volume", for example "move,0,1,1.0" for
    /// the move clip played once, at once, at full volume. The volume is written invariantly with at
    /// least one decimal, so the command reads the same in every culture.
    /// </summary>
    public static string Play(string name, float volume, bool loop = false, bool startNow = true) =>
        name + (loop ? ",1," : ",0,") + (startNow ? "1," : "0,") + volume.ToString("0.0###", CultureInfo.InvariantCulture);
}
