using System.Numerics;
using AmmoRush.Engine.Animation;
using AmmoRush.Engine.Math;

namespace AmmoRush.Tests.Animation;

/// <summary>A limb track's rotation keys turn their Euler angles into rotations once; a key changed later must be read anew.</summary>
public class LimbTrackTests
{
    [Theory]
    [InlineData(0f, 0f, 90f, 0f)]     // held before the first key
    [InlineData(0.5f, 0f, 90f, 0.5f)] // half way between the keys
    [InlineData(2f, 0f, 90f, 1f)]     // held after the last key
    public void A_rotation_follows_its_keys_when_they_are_changed_after_a_sample(float time, float changedFrom, float changedTo, float share)
    {
        var first = new VectorKey(0f, new Vector3(0f, changedFrom, 0f));
        var track = new LimbTrack("Arm") { Rotations = { first, new VectorKey(1f, new Vector3(0f, 180f, 0f)) } };
        _ = track.SampleRotation(time);

        first.Value = new Vector3(0f, changedTo, 0f);
        var from = Rotations.FromEuler(first.Value);
        var to = Rotations.FromEuler(0f, 180f, 0f);
        var expected = share <= 0f ? from : share >= 1f ? to : Quaternion.Slerp(from, to, share);
        var actual = track.SampleRotation(time);
        Assert.Equal(expected, actual);
    }
}
