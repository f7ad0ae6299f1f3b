/*
 * Maps true to 1, and false to 0 or, in the signed form, -1.
 */
namespace MyLib.Utility;

public static class BoolExtensions
{
    public static int ToInt(this bool b) => b ? 1 : 0;
    public static int ToIntPlusMinus(this bool b) => b ? 1 : -1;
}
