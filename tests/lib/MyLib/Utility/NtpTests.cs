using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Inkfolk.Platform;
using MyLib.Utility;
using Reply = Inkfolk.Tests.Lib.Utility.StandInNtpServer.Reply;

namespace Inkfolk.Tests.Lib.Utility;

/// <summary>The time request and the clock validation against time servers of ours on the loopback address.</summary>
public partial class NtpTests : IDisposable
{
    private readonly EngineFixture _f = new();
    private readonly List<IDisposable> _servers = new();

    public void Dispose()
    {
        foreach (var s in _servers) s.Dispose();
        _f.Dispose();
    }

    private sealed class Host : Component
    {
    }

    /// <summary>The validator as the scene has it, with the network status given by the test.</summary>
    private sealed partial class StandInNetworkTimeValidator : TimeValidator
    {
        public bool Reachable = true;
        protected override bool IsNetworkReachable() => Reachable;
    }

    private StandInNtpServer Server(Reply first, TimeSpan offset = default, int lateMs = 0)
    {
        var s = new StandInNtpServer(first, offset, lateMs);
        _servers.Add(s);
        return s;
    }

    private static string[] Loopback => ["127.0.0.1", "127.0.0.1"];

    /// <summary>Steps frames in real time (the request waits by the clock) until done; false after the deadline.</summary>
    private bool Pump(Func<bool> done, int deadlineMs = 20_000)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.ElapsedMilliseconds > deadlineMs) return false;
            _f.Step();
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>Waits, without stepping frames, until <paramref name="done"/>; false after the deadline.</summary>
    private static bool Wait(Func<bool> done, int deadlineMs = 20_000)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            if (sw.ElapsedMilliseconds > deadlineMs) return false;
            Thread.Sleep(2);
        }
        return true;
    }

    private Component NewHost() => new SceneObject("NtpHost").AddComponent<Host>();

    [Fact]
    public void The_transmit_stamp_is_read_to_the_millisecond()
    {
        var reply = new byte[48];
        uint s = 3_913_056_000, f = 1u << 31;
        reply[40] = (byte)(s >> 24); reply[41] = (byte)(s >> 16); reply[42] = (byte)(s >> 8); reply[43] = (byte)s;
        reply[44] = (byte)(f >> 24);
        Assert.Equal(new DateTime(2024, 1, 1, 0, 0, 0, 500, DateTimeKind.Utc), NtpRequest.ReadTransmitTime(reply));
        // Seconds past the first era's end count from 2036-02-07 06:28:16.
        reply[40] = 0; reply[41] = 0; reply[42] = 0; reply[43] = 10; reply[44] = 0;
        Assert.Equal(new DateTime(2036, 2, 7, 6, 28, 26, DateTimeKind.Utc), NtpRequest.ReadTransmitTime(reply));
    }

    [Theory]
    [InlineData(Reply.Short)]
    [InlineData(Reply.ClientMode)]
    [InlineData(Reply.StratumZero)]
    [InlineData(Reply.ZeroTransmit)]
    [InlineData(Reply.WrongOrigin)]
    [InlineData(Reply.FromOtherPort)]
    public void A_damaged_or_forged_reply_is_ignored_and_the_genuine_one_taken(Reply bad)
    {
        var server = Server(bad);
        var request = new NtpRequest(Loopback, server.Port);
        DateTime? time = null;
        int failures = 0;
        var routine = request.GetNetworkTime(NewHost(), t => time = t, () => failures++, 3000);
        Assert.True(Pump(() => !routine!.IsRunning));
        Assert.Equal(0, failures);
        Assert.NotNull(time);
        Assert.True((time!.Value - DateTime.UtcNow).Duration() < TimeSpan.FromSeconds(5), $"took the bad reply's time {time}");
        Assert.Equal(DateTimeKind.Utc, time.Value.Kind);
    }

    [Theory]
    [InlineData(Reply.Silent)]
    [InlineData(Reply.Late)]
    public void A_primary_that_does_not_answer_in_time_gives_way_to_the_fallback(Reply primaryKind)
    {
        var primary = Server(primaryKind, lateMs: 800);
        var fallback = Server(Reply.Good, TimeSpan.FromHours(1));
        var request = new NtpRequest([$"127.0.0.1:{primary.Port}", $"127.0.0.1:{fallback.Port}"], 123);
        DateTime? time = null;
        int failures = 0;
        var routine = request.GetNetworkTime(NewHost(), t => time = t, () => failures++, 200);
        Assert.True(Pump(() => !routine!.IsRunning));
        Assert.Equal(1, fallback.Requests);
        Assert.Equal(0, failures);
        Assert.True(primary.Requests >= 1);
        Assert.NotNull(time);
        // The fallback serves an hour ahead; a late primary answer (real time) must not win.
        Assert.True((time!.Value - DateTime.UtcNow - TimeSpan.FromHours(1)).Duration() < TimeSpan.FromSeconds(5), $"got {time}");
    }

    [Fact]
    public void No_answer_from_either_server_fails_once()
    {
        var silent = Server(Reply.Silent);
        var request = new NtpRequest(Loopback, silent.Port);
        int successes = 0, failures = 0;
        var routine = request.GetNetworkTime(NewHost(), _ => successes++, () => failures++, 100);
        Assert.Null(request.GetNetworkTime(NewHost(), _ => successes++, () => failures++, 100));
        Assert.True(Pump(() => !routine!.IsRunning));
        Assert.Equal((0, 1), (successes, failures));
        Assert.True(silent.Requests >= 2, "both servers were asked");
        Assert.False(request.threadRunning);
    }

    [Fact]
    public void An_unresolvable_server_shows_as_a_time_out()
    {
        var request = new NtpRequest(["no-such-host.invalid", "no-such-host.invalid"], 123);
        int failures = 0;
        var routine = request.GetNetworkTime(NewHost(), _ => { }, () => failures++, 100);
        Assert.True(Pump(() => !routine!.IsRunning));
        Assert.Equal(1, failures);
    }

    private StandInNetworkTimeValidator Validator(int port, int firstTimeout = 3000, bool reachable = true)
    {
        var obj = new SceneObject("TimeValidator");
        obj.SetActive(false);
        var v = obj.AddComponent<StandInNetworkTimeValidator>();
        v.ntpServers = Loopback;
        v.ntpPort = port;
        v.firstAttemptTimeout = firstTimeout;
        v.Reachable = reachable;
        obj.SetActive(true);
        return v;
    }

    [Theory]
    [InlineData(4.0, TimeValidationResult.Success)]        // the device 4 minutes ahead
    [InlineData(-4.0, TimeValidationResult.Success)]
    [InlineData(6.0, TimeValidationResult.HardwareTimeShiftLater)]  // the device 6 minutes ahead
    [InlineData(-6.0, TimeValidationResult.HardwareTimeShiftFaster)] // the device 6 minutes behind
    public void The_device_clock_is_judged_against_the_boundary(double deviceAheadMinutes, TimeValidationResult expected)
    {
        // A device clock ahead of the world is the same as a server serving a time that far behind.
        var server = Server(Reply.Good, TimeSpan.FromMinutes(-deviceAheadMinutes));
        var v = Validator(server.Port);
        var results = new List<TimeValidationResult>();
        // The validation starts with the validator; on a slow machine its answer may be known already, and then
        // the callback is called at once instead of given a ticket.
        v.TimeValidation(results.Add);
        Assert.True(Pump(() => v.state != TimeValidateState.Requesting));
        Assert.Equal([expected], results);
        Assert.Equal(expected, v.result);
        // Known now: answered at once, with no ticket.
        var later = new List<TimeValidationResult>();
        Assert.Null(v.TimeValidation(later.Add));
        Assert.Equal([expected], later);
    }

    [Fact]
    public void A_removed_ticket_is_never_called_and_removing_twice_is_harmless()
    {
        // The server holds its answer until both callers wait.
        var server = Server(Reply.Held);
        var v = Validator(server.Port);
        int kept = 0, removed = 0;
        Assert.NotNull(v.TimeValidation(_ => kept++));
        var ticket = v.TimeValidation(_ => removed++)!;
        ticket.Remove();
        ticket.Remove();
        ((TimeValidateRoutine?)null).StopRoutine();
        server.Release();
        Assert.True(Pump(() => v.state != TimeValidateState.Requesting));
        Assert.Equal((1, 0), (kept, removed));
    }

    [Fact]
    public void No_answer_in_three_attempts_at_either_server_is_a_time_out()
    {
        var silent = Server(Reply.Silent);
        // Long enough for each request to leave before its time is up on a loaded machine.
        var v = Validator(silent.Port, firstTimeout: 100);
        var results = new List<TimeValidationResult>();
        v.TimeValidation(results.Add);
        Assert.True(Pump(() => v.state != TimeValidateState.Requesting));
        Assert.Equal([TimeValidationResult.TimeOut], results);
        // The last request may still be on its way to the server when the validator gives up.
        Assert.True(Wait(() => silent.Requests >= 6), $"{silent.Requests} requests arrived");
        _f.Run(5);
        Assert.Equal(6, silent.Requests); // three attempts, primary then fallback each time
    }

    [Fact]
    public void Offline_answers_at_once_and_tells_the_callers_still_waiting()
    {
        var silent = Server(Reply.Silent);
        var v = Validator(silent.Port, firstTimeout: 60_000);
        var results = new List<TimeValidationResult>();
        v.TimeValidation(results.Add);
        _f.Step();
        _f.Engine.SetApplicationPaused(true);
        Assert.Equal(TimeValidateState.Requesting, v.state);
        v.Reachable = false;
        _f.Engine.SetApplicationPaused(false);
        Assert.Equal(TimeValidateState.Failed, v.state);
        Assert.Equal([TimeValidationResult.OffLine], results);
        int requests = silent.Requests;
        _f.Run(5);
        Assert.Equal(requests, silent.Requests);

        _f.Engine.DestroyImmediate(v.SceneObject);
        var offline = Validator(silent.Port, reachable: false);
        Assert.Equal(TimeValidationResult.OffLine, offline.result);
        Assert.Equal(TimeValidateState.Failed, offline.state);
    }

    [Fact]
    public void Going_to_the_background_stops_the_validation_and_coming_back_starts_again()
    {
        var server = Server(Reply.Late, lateMs: 400);
        var v = Validator(server.Port);
        var results = new List<TimeValidationResult>();
        v.TimeValidation(results.Add);
        // Paused once the server has the request, and before its late answer.
        Assert.True(Pump(() => server.Requests >= 1));
        _f.Engine.SetApplicationPaused(true);
        // Stopped: the late answer to the abandoned request, sent and given frames to arrive, finishes nothing.
        Assert.True(Wait(() => server.Answers >= 1), "the server never answered");
        _f.Run(5);
        Assert.Empty(results);
        Assert.Equal(TimeValidateState.Requesting, v.state);
        _f.Engine.SetApplicationPaused(false);
        Assert.True(Pump(() => v.state != TimeValidateState.Requesting));
        Assert.Equal([TimeValidationResult.Success], results);
    }
}
