/*
 * Cancels a waiting callback by its ticket, accepting the null that TimeValidation returns when
 * the outcome is known.
 */
namespace MyLib.Utility;

public static class TimeValidateRoutineExtensions
{
    public static void StopRoutine(this TimeValidateRoutine? routine) => routine?.Remove();
}
