using System.Collections;
using System.Net.NetworkInformation;
using Inkfolk.Platform;

namespace MyLib.Utility;

public static class TimeValidateRoutineExtensions
{
    public static void StopRoutine(this TimeValidateRoutine? routine) => routine?.Remove();
}
