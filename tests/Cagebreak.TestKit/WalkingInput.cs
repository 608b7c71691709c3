using Cagebreak.Platform.Input;

namespace Cagebreak.TestKit;

/// <summary>A player who never stops walking: forward all the time, a left or a right turn every second and a half.</summary>
public static class WalkingInput
{
    /// <summary>The keys for <paramref name="frame"/> (60 a second) of client number <paramref name="client"/>; clients turn out of step with each other.</summary>
    public static void Steer(ScriptedInput input, int frame, int client)
    {
        if (frame == 0)
            input.Press(Key.W);
        var phase = ((frame / 90) + client) % 4;
        Hold(input, Key.A, phase == 1);
        Hold(input, Key.D, phase == 3);
    }

    static void Hold(ScriptedInput input, Key key, bool held)
    {
        if (held == input.IsKeyHeld(key))
            return;
        if (held)
            input.Press(key);
        else
            input.Release(key);
    }
}
