/*
 * Tells whether a validation is open or settled; TimeValidator queues callbacks only while
 * Requesting.
 */
namespace MyLib.Utility;

public enum TimeValidateState
{
    Requesting = 0,
    Succeeded = 1,
    Failed = 2,
}
