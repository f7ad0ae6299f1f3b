/*
 * Turns the overridden state callbacks into events, so other code can follow an animator state
 * without its own behaviour subclass. Each override invokes its event directly, passing both
 * arguments on unchanged.
 */
using Inkfolk.Platform;

namespace MyLib.Utility;

/// <summary>A state behaviour that passes the animator's moments for its state on as events.</summary>
public sealed class SMBEventReceiver : AnimatorStateBehaviour
{
    /// <summary>
    /// Handlers run inside the animator's callback, in the order they subscribed; one that throws
    /// stops those after it. Without subscribers the call does nothing.
    /// </summary>
    public event Action<Animator, AnimatorStateInfo>? onStateEnter;
    public event Action<Animator, AnimatorStateInfo>? onStateExit;
    public event Action<Animator, AnimatorStateInfo>? onStateUpdate;
#pragma warning disable CS0067 // root motion and inverse kinematics: our animator has neither, so these never fire
    public event Action<Animator, AnimatorStateInfo>? onStateMove;
    public event Action<Animator, AnimatorStateInfo>? onStateIK;
#pragma warning restore CS0067

    public override void OnStateEnter(Animator animator, AnimatorStateInfo state) => onStateEnter?.Invoke(animator, state);
    public override void OnStateExit(Animator animator, AnimatorStateInfo state) => onStateExit?.Invoke(animator, state);
    public override void OnStateUpdate(Animator animator, AnimatorStateInfo state) => onStateUpdate?.Invoke(animator, state);
}
