namespace MyLib.Utility;

/// <summary>Base of the elements of lists that are picked from by weight (<c>RandomChooseRatio</c>).</summary>
public abstract class ChooseData
{
    /// <summary>The element's weight; 0 is never picked.</summary>
    public float ratio;
}
