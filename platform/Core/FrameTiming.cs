namespace Inkfolk.Platform;

/// <summary>
/// The time one engine frame took: its fixed steps (components' fixed-step calls, the physics step and the
/// fixed routines), and the whole frame from the first fixed step to the end of the frame (not the drawing,
/// which the host does after).
/// </summary>
public readonly record struct FrameTiming(int FixedSteps, double FixedMilliseconds, double FrameMilliseconds);
