using Concentus.Enums;
using Engine;

namespace Tests.Shared;

/// <summary>Small Ogg Opus files for tests: a steady tone, encoded as the asset builder encodes its music.</summary>
internal static class OpusTone
{
    /// <summary>A 440 Hz tone at 0.3 of full scale, <paramref name="frames"/> long at 48 kHz, in 20 ms packets.</summary>
    public static byte[] File(int frames, int channels = 2)
    {
#pragma warning disable CS0618 // the managed encoder, as the asset builder uses it
        var encoder = new Concentus.Structs.OpusEncoder(OpusFile.Rate, channels, OpusApplication.OPUS_APPLICATION_AUDIO) { Bitrate = 64000 };
#pragma warning restore CS0618
        const int packetFrames = 960;
        var packets = new List<byte[]>();
        var input = new short[packetFrames * channels];
        var output = new byte[4000];
        for (int at = 0; at < frames + encoder.Lookahead; at += packetFrames)
        {
            for (int i = 0; i < packetFrames; i++)
                for (int c = 0; c < channels; c++)
                    input[i * channels + c] = (short)(0.3 * 32767 * Math.Sin(2 * Math.PI * 440 * (at + i) / OpusFile.Rate));
            packets.Add(output[..encoder.Encode(input, packetFrames, output, output.Length)]);
        }
        return OpusFile.Write(channels, encoder.Lookahead, OpusFile.Rate, "tests", packets, frames, serial: 7);
    }
}
