using Engine;
using Klondike.Tests.Core;

namespace Klondike.Tests.Audio;

/// <summary>A clip played again, once its first play has ended, costs the audio library nothing: the move sound plays on every card that lands.</summary>
[Collection(RunsAloneCollection.Name)]
public sealed class AudioAllocationTests
{
    private const float Step = 0.02f;

    [Theory]
    [InlineData("move,0,1,1.0")]
    [InlineData("move,0,1,0.5,landing")]
    [InlineData("MOVE,1,1,0.8")]
    public void A_sound_played_for_the_second_time_allocates_nothing(string command)
    {
        using var host = new HeadlessHost();
        var library = new SceneObject("AudioLibrary").AddComponent<CAudioLibrary>(l => l.m_AudioItems.Add(new CAudioLibrary.CAudioItem
        {
            m_Name = "move",
            m_AudioType = CAudioLibrary._AudioType.SFX,
            m_AudioFile = new AudioClip("move", new short[100], 1, 1000),
        }));
        host.Start();
        host.Frames(1, Step);
        // The first play makes the record and source; once ended, both are kept for the next.
        library.Play(command);
        library.Delete("move");
        host.Frames(10, Step);

        long before = GC.GetAllocatedBytesForCurrentThread();
        library.Play(command);
        host.Frames(10, Step);
        library.Delete("move");
        host.Frames(1, Step);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Empty(library.m_ActiveSounds);
        Assert.Equal(0, allocated);
    }
}
