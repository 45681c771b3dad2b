/*
 * Checks that closing a LentAudioOutput stops the sounds played through it, looping or not, while
 * a loop started directly on the wrapped device keeps playing.
 */
using RouteSiege.Engine;

namespace RouteSiege.Desktop.Tests;

public sealed class LentAudioOutputTests
{
    [Fact]
    public void A_world_done_with_the_lent_device_stops_its_own_sounds_and_leaves_the_owners_playing()
    {
        var device = new RecordingAudioOutput();
        var clip = new AudioClip("Audio/SFX/Click", "Click.wav");
        var owners = device.Play(clip, 1, loop: true);
        var lent = new LentAudioOutput(device);
        var music = lent.Play(clip, 0.5f, loop: true);
        var click = lent.Play(clip, 1, loop: false);

        lent.Close();

        // Asked of the device itself, since that is what its owner goes on using.
        Assert.False(device.IsPlaying(music));
        Assert.False(device.IsPlaying(click));
        Assert.True(device.IsPlaying(owners));
        Assert.True(device.IsAvailable);
    }
}
