/// <summary>One pulse the desktop stand-in for the vibrator received: the effect's name, its length (-1 for a predefined effect, whose length the device decides) and its amplitude.</summary>
public readonly record struct VibrationPulse(string Effect, long Milliseconds, int Amplitude, long AtMilliseconds);
