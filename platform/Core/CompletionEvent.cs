namespace Inkfolk.Platform;

/// <summary>
/// The "called once when done" event of a load or operation, one behaviour for all of them:
/// handlers added before completion run at completion, in the order added; a handler added after
/// completion runs at once. Every handler runs guarded: an exception is logged and the others still run.
/// Once dropped (the handle was released), no handler runs any more, not even one whose turn is still to
/// come in a running completion.
/// </summary>
internal sealed class CompletionEvent<T> where T : class
{
    private readonly T _sender;
    private readonly Func<string> _describe;
    private Action<T>? _handlers;

    /// <param name="sender">What every handler is given.</param>
    /// <param name="describe">Names the load for the log, when a handler throws.</param>
    public CompletionEvent(T sender, Func<string> describe)
    {
        _sender = sender;
        _describe = describe;
    }

    public bool IsComplete { get; private set; }
    public bool IsDropped { get; private set; }

    public void Add(Action<T>? handler)
    {
        if (handler == null || IsDropped) return;
        if (IsComplete) Invoke(handler);
        else _handlers += handler;
    }

    public void Remove(Action<T>? handler) => _handlers -= handler;

    /// <summary>Runs the waiting handlers; false (and nothing runs) when it was completed before.</summary>
    public bool Complete()
    {
        if (IsComplete) return false;
        IsComplete = true;
        var handlers = _handlers;
        _handlers = null;
        if (handlers == null) return true;
        foreach (var d in handlers.GetInvocationList())
        {
            if (IsDropped) break;
            Invoke((Action<T>)d);
        }
        return true;
    }

    /// <summary>Forgets the waiting handlers and refuses new ones.</summary>
    public void Drop()
    {
        IsDropped = true;
        _handlers = null;
    }

    private void Invoke(Action<T> handler)
    {
        try { handler(_sender); }
        catch (Exception e) { Log.Exception(e, _describe()); }
    }
}
