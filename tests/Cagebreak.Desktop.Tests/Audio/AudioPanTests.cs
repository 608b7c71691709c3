using System.Numerics;
using Cagebreak.Desktop.Audio;
using Cagebreak.Platform.Audio;

namespace Cagebreak.Desktop.Tests.Audio;

public sealed class AudioPanTests
{
    [Theory]
    [InlineData(-1f, 1f)]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 0f)]
    [InlineData(-0.5f, 0.75f)]
    [InlineData(0.5f, 0.25f)]
    [InlineData(-4f, 1f)]
    [InlineData(7f, 0f)]
    [InlineData(float.NaN, 0.5f)]
    [InlineData(float.NegativeInfinity, 1f)]
    public void The_game_pan_maps_onto_raylib_pan_where_one_is_fully_left(float pan, float expected) =>
        Assert.Equal(expected, RaylibAudioBackend.ToRaylibPan(pan), 5);

    [Fact]
    public void A_voice_on_the_listeners_right_weighs_the_right_channel()
    {
        // raylib weighs the left channel by its pan value: less than a half is louder on the right.
        var voice = new AudioVoiceSettings { Position = new Vector3(5f, 0f, 0f), SpatialBlend = 1f, Volume = 1f, MinDistance = 1f, MaxDistance = 50f };
        var pan = RaylibAudioBackend.ToRaylibPan(AudioSpatializer.Pan(voice, Vector3.Zero, Quaternion.Identity));
        Assert.True(pan < 0.1f, $"raylib pan {pan}");

        // Turned to face +X (yaw 90°), the same voice is straight ahead.
        var ahead = RaylibAudioBackend.ToRaylibPan(AudioSpatializer.Pan(voice, Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f)));
        Assert.Equal(0.5f, ahead, 3);
    }
}
