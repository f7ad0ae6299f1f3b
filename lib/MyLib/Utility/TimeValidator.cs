using System.Collections;
using System.Net.NetworkInformation;
using Inkfolk.Platform;

namespace MyLib.Utility;

/// <summary>
/// Checks the device clock against network time when created and whenever the app comes back from the
/// background: up to three attempts (3 s, 15 s, 75 s each, primary then fallback server), then the
/// difference against <see cref="boundaryMinutes"/>. Callers get the outcome at once when it is known,
/// or when the running validation ends. Going to the background stops the validation and closes its
/// request; with no network the waiting callers hear <see cref="TimeValidationResult.OffLine"/> at once.
/// </summary>
public partial class TimeValidator : SingletonComponent<TimeValidator>
{
    /// <summary>The largest accepted difference, in minutes.</summary>
    [Serialized] public float boundaryMinutes = 5f;

    /// <summary>The primary and fallback time servers and their port (settings of the scene).</summary>
    [Serialized] public string[] ntpServers = ["0.pool.ntp.org", "1.pool.ntp.org"];
    [Serialized] public int ntpPort = 123;

    /// <summary>Time-out of the first attempt in milliseconds; each further attempt waits five times longer.</summary>
    [Serialized] public int firstAttemptTimeout = 3000;

    public TimeValidateState state = TimeValidateState.Requesting;
    public TimeValidationResult result = TimeValidationResult.Success;
    private readonly List<Action<TimeValidationResult>> callbackList = new();
    private Routine? routine;
    private NtpRequest? _request;

    protected override void OnCreate()
    {
        if (CheckInstance()) return;
        routine = BeginTimeValidation();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            this.SafeStopRoutine(routine);
            routine = null;
            CloseRequest();
            state = TimeValidateState.Requesting;
        }
        else
        {
            routine = BeginTimeValidation();
        }
    }

    protected override void OnDisable() => CloseRequest();

    protected override void OnDestroy()
    {
        CloseRequest();
        base.OnDestroy();
    }

    private void CloseRequest()
    {
        _request?.CloseRequest();
        _request = null;
    }

    /// <summary>
    /// The outcome at once (and null) when known; otherwise the callback waits for the running
    /// validation and the ticket can take it off the list.
    /// </summary>
    public TimeValidateRoutine? TimeValidation(Action<TimeValidationResult> callback)
    {
        if (state != TimeValidateState.Requesting)
        {
            callback(result);
            return null;
        }
        callbackList.Add(callback);
        return new TimeValidateRoutine(() => callbackList.Remove(callback));
    }

    /// <summary>Whether the device has a network to ask; the desktop asks its network interfaces.</summary>
    protected virtual bool IsNetworkReachable() => NetworkInterface.GetIsNetworkAvailable();

    public Routine? BeginTimeValidation()
    {
        if (!IsNetworkReachable())
        {
            state = TimeValidateState.Failed;
            result = TimeValidationResult.OffLine;
            // Waiting callers would otherwise hear nothing until the next return from the background.
            AnswerWaiting();
            return null;
        }
        state = TimeValidateState.Requesting;
        return StartRoutine(TimeValidation(OnNetworkTime, OnFailed));
    }

    private IEnumerator TimeValidation(Action<DateTime> succeededCallback, Action failedCallback)
    {
        int attemptsLeft = 3;
        int attemptTimeout = Math.Max(1, firstAttemptTimeout);
        bool pending = true;
        while (true)
        {
            if (!pending) yield break;
            if (attemptsLeft <= 0)
            {
                failedCallback();
                yield break;
            }
            CloseRequest();
            _request = new NtpRequest(ntpServers, ntpPort);
            var wait = _request.GetNetworkTime(this, time =>
            {
                pending = false;
                succeededCallback(time);
            }, ActionExtensions.EmptyAction, attemptTimeout);
            if (wait != null) yield return wait;
            attemptsLeft--;
            attemptTimeout = attemptTimeout > int.MaxValue / 5 ? int.MaxValue : attemptTimeout * 5;
        }
    }

    private void OnNetworkTime(DateTime networkTime)
    {
        var now = DateTime.UtcNow;
        var difference = (networkTime - now).Duration();
        if (difference.TotalMinutes <= boundaryMinutes)
        {
            state = TimeValidateState.Succeeded;
            result = TimeValidationResult.Success;
        }
        else
        {
            state = TimeValidateState.Failed;
            result = networkTime < now ? TimeValidationResult.HardwareTimeShiftLater : TimeValidationResult.HardwareTimeShiftFaster;
        }
        AnswerWaiting();
    }

    private void OnFailed()
    {
        state = TimeValidateState.Failed;
        result = TimeValidationResult.TimeOut;
        AnswerWaiting();
    }

    private void AnswerWaiting()
    {
        // A callback may ask again or remove itself: call a copy, then empty the list.
        var waiting = callbackList.ToArray();
        callbackList.Clear();
        foreach (var cb in waiting) cb(result);
    }
}
