namespace MyLib.Utility;

/// <summary>A caller's ticket for a callback waiting on the running validation.</summary>
public sealed class TimeValidateRoutine
{
    public Action removeAction;

    public TimeValidateRoutine(Action removeAction) => this.removeAction = removeAction;

    /// <summary>Takes the callback off the waiting list; a second call does nothing.</summary>
    public void Remove()
    {
        removeAction();
        removeAction = ActionExtensions.EmptyAction;
    }
}
