using R3;

namespace Inkfolk.Platform;

/// <summary>
/// A plain button: a click (press and release on it) while it is interactable raises <see cref="OnClick"/>,
/// an R3 stream; subscribe with <c>button.OnClick.Subscribe(_ => ...)</c> and bind the subscription to
/// its owner with <c>AddTo(component)</c>. The stream completes when the button is destroyed.
/// </summary>
public class Button : Selectable, IPointerClickHandler
{
    // Not authored data: each copy of a template gets its own stream.
    private readonly Subject<Unit> _onClick = new();

    public Observable<Unit> OnClick => _onClick;

    /// <summary>Clicks the button from code, as a pointer click would (nothing when not interactable).</summary>
    public void Click()
    {
        if (!IsInteractable()) return;
        _onClick.OnNext(Unit.Default);
    }

    public virtual void OnPointerClick(PointerEventData eventData) => Click();

    protected override void OnDestroy()
    {
        _onClick.OnCompleted();
        _onClick.Dispose();
    }
}
