namespace MyLib.Utility;

public enum TimeValidationResult
{
    /// <summary>Network and device time differ by at most the boundary.</summary>
    Success = 0,
    /// <summary>The device had no network when the validation began.</summary>
    OffLine = 1,
    /// <summary>No network time in any attempt.</summary>
    TimeOut = 2,
    /// <summary>The device clock is behind the network time by more than the boundary.</summary>
    HardwareTimeShiftFaster = 3,
    /// <summary>The device clock is ahead of the network time by more than the boundary.</summary>
    HardwareTimeShiftLater = 4,
}
