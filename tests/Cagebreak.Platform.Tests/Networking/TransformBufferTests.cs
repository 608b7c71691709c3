using System.Numerics;
using Cagebreak.Platform.Networking;

namespace Cagebreak.Platform.Tests.Networking;

public sealed class TransformBufferTests
{
    const double Delay = 0.1;
    const double Extrapolation = 0.2;

    static TransformBuffer.Entry At(double time, float x, bool teleport = false) => new(time, new Vector3(x, 0, 0), Quaternion.Identity, teleport);

    static float Show(TransformBuffer buffer, double local)
    {
        Assert.True(buffer.Sample(local, Delay, Extrapolation, out var position, out _));
        return position.X;
    }

    /// <summary>
    /// States every 0.1 s of the sender's timeline, x = 10 × time, each arriving 0.05 s after it was sent
    /// (receiver clock = sender clock + 100 s, so nothing lines up by accident), in the given order.
    /// </summary>
    static TransformBuffer Filled(params int[] order)
    {
        var buffer = new TransformBuffer();
        foreach (var i in order)
            buffer.Add(At(i * 0.1, i), 100 + (i * 0.1) + 0.05);
        return buffer;
    }

    [Fact]
    public void Playback_runs_the_delay_behind_the_fastest_arrival_on_the_senders_timeline()
    {
        var buffer = Filled(0, 1, 2, 3, 4, 5);

        // Received at 100.55: the fastest trip was 100.05, so playback is at 0.55 - 0.05 - 0.1 = 0.4 s.
        Assert.Equal(4f, Show(buffer, 100.55), 3);
        Assert.Equal(4.5f, Show(buffer, 100.60), 3);
    }

    [Fact]
    public void Out_of_order_and_repeated_states_give_the_same_path_as_states_in_order()
    {
        var ordered = Filled(0, 1, 2, 3, 4, 5, 6, 7, 8);
        var shuffled = Filled(0, 2, 1, 2, 4, 3, 3, 5, 7, 6, 8, 8);

        for (var local = 100.5; local < 100.9; local += 1.0 / 60)
            Assert.Equal(Show(ordered, local), Show(shuffled, local), 4);
    }

    [Fact]
    public void A_state_older_than_what_is_shown_changes_nothing()
    {
        var buffer = Filled(0, 1, 2, 3, 4, 5);
        var before = Show(buffer, 100.55);

        Assert.False(buffer.Add(At(0.35, 99), 100.56));
        Assert.Equal(before + (10f / 60), Show(buffer, 100.55 + (1.0 / 60)), 3);
        Assert.False(buffer.Add(At(0.3, 99, teleport: false), 100.57));
        Assert.Equal(before + (20f / 60), Show(buffer, 100.55 + (2.0 / 60)), 3);
    }

    [Fact]
    public void A_late_teleport_jumps_at_once_instead_of_being_lost()
    {
        var buffer = Filled(0, 1, 2, 3);
        Assert.Equal(3f, Show(buffer, 100.45), 3);

        // The jump was taken at 0.25 but its state arrives after the copy has shown 0.3; the next is already there.
        Assert.True(buffer.Add(At(0.25, 50, teleport: true), 100.455));
        buffer.Add(At(0.4, 51), 100.455);

        Assert.InRange(Show(buffer, 100.46), 50f, 50.2f);
        Assert.Equal(51f, Show(buffer, 100.55), 3);
    }

    [Fact]
    public void After_a_stall_the_copy_resumes_from_where_it_held_and_takes_the_late_states()
    {
        var buffer = Filled(0, 1, 2, 3);
        var shown = new List<float>();
        // Nothing arrives for 0.5 s: the copy runs 0.2 s past the newest state, then holds.
        for (var local = 100.35; local < 100.85; local += 1.0 / 60)
            shown.Add(Show(buffer, local));
        Assert.Equal(3f + 2f, shown[^1], 3);

        // The late states come at last, older than the playback clock would be by now: they still count.
        buffer.Add(At(0.4, 4), 100.85);
        buffer.Add(At(0.5, 5), 100.85);
        buffer.Add(At(0.6, 6), 100.85);
        for (var local = 100.85; local < 101.5; local += 1.0 / 60)
            shown.Add(Show(buffer, local));

        var steps = shown.Zip(shown.Skip(1), (a, b) => b - a).ToArray();
        Assert.All(steps, s => Assert.InRange(s, -1e-4f, (10f / 60 * 1.1f) + 1e-3f));
        Assert.Equal(6f + 2f, shown[^1], 3);
    }

    [Fact]
    public void The_newest_state_counts_even_when_the_playback_clock_has_passed_it()
    {
        var buffer = Filled(0, 1, 2, 3);
        for (var local = 100.35; local < 100.85; local += 1.0 / 60)
            Show(buffer, local);

        // The owner's clock ran slow (its network time was being corrected): its last states are stamped
        // behind the playback, yet they are the newest there are, and it stopped where they say.
        buffer.Add(At(0.45, 20), 100.86);
        buffer.Add(At(0.46, 20), 100.87);
        var last = 0f;
        for (var local = 100.87; local < 101.5; local += 1.0 / 60)
            last = Show(buffer, local);

        Assert.Equal(20f, last, 3);
    }

    [Fact]
    public void A_jittery_arrival_slows_playback_gently_and_never_backwards()
    {
        var buffer = new TransformBuffer();
        var shown = new List<float>();
        var local = 100.0;
        // States at 15 a second of x = 10 × time; trips take 0.05 s, then the link slows to 0.2 s.
        for (var i = 0; i < 45; i++)
        {
            var sent = i / 15.0;
            var trip = i < 20 ? 0.05 : 0.2;
            while (local < 100 + sent + trip)
            {
                if (buffer.Count > 0)
                    shown.Add(Show(buffer, local));
                local += 1.0 / 60;
            }
            buffer.Add(At(sent, (float)(sent * 10)), local);
        }

        var steps = shown.Zip(shown.Skip(1), (a, b) => b - a).ToArray();
        Assert.All(steps, s => Assert.True(s >= -1e-4f, $"a step back of {s}"));
    }
}
