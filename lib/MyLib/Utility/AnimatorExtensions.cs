using Inkfolk.Platform;

namespace MyLib.Utility;

public static class AnimatorExtensions
{
    /// <summary>Passes the animator's first state behaviour of type T to the action; false if there is none.</summary>
    public static bool FindBehaviour<T>(this Animator animator, Action<T> action) where T : AnimatorStateBehaviour
    {
        var states = animator.Controller?.States;
        if (states == null) return false;
        foreach (var state in states)
            foreach (var b in state.Behaviours)
                if (b is T match)
                {
                    action(match);
                    return true;
                }
        return false;
    }
}
