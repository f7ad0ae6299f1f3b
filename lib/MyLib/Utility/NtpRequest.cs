using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Inkfolk.Platform;

namespace MyLib.Utility;

/// <summary>
/// One SNTP request for the current time over UDP: the exchange runs on a worker thread, and a frame
/// routine on the caller's component waits for it with a time-out, then tries the fallback server.
/// A reply counts only when it is a whole server reply (48 bytes or more, mode 4, stratum 1 to 15, a
/// transmit time) from the address asked, echoing our request's transmit stamp as its origin stamp;
/// anything else is ignored and the wait goes on, so a stray or forged packet cannot set the time.
/// </summary>
public sealed class NtpRequest
{
    private static readonly DateTime Era0 = new(1900, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    private static readonly DateTime Era1 = new(2036, 2, 7, 6, 28, 16, DateTimeKind.Utc);

    /// <summary>The primary and the fallback time server: a host name or address, optionally with ":port" ("[v6]:port").</summary>
    public string[] NTP_SERVER = ["0.pool.ntp.org", "1.pool.ntp.org"];

    /// <summary>The servers' UDP port.</summary>
    public int port = 123;

    /// <summary>Milliseconds to wait for each server.</summary>
    public int timeout = 3000;

    /// <summary>Index of the server in use.</summary>
    public int retryCount;

    private readonly object _gate = new();
    private long _ntpTicks = DateTime.MinValue.Ticks;
    private int _threadRunning;
    private int _generation;
    private Thread? thread;
    private Socket? socket;

    public NtpRequest()
    {
    }

    public NtpRequest(string[] servers, int port)
    {
        if (servers is { Length: > 0 }) NTP_SERVER = servers;
        this.port = port;
    }

    /// <summary>The answer, as UTC; <see cref="DateTime.MinValue"/> while none has arrived.</summary>
    public DateTime ntpDateTime
    {
        get => new(Interlocked.Read(ref _ntpTicks), DateTimeKind.Utc);
        private set => Interlocked.Exchange(ref _ntpTicks, value.Ticks);
    }

    /// <summary>Whether a request is in flight.</summary>
    public bool threadRunning
    {
        get => Interlocked.CompareExchange(ref _threadRunning, 0, 0) != 0;
        private set => Interlocked.Exchange(ref _threadRunning, value ? 1 : 0);
    }

    /// <summary>
    /// Asks for the time; the routine runs on <paramref name="behaviour"/> and calls back on the main
    /// thread. Null (and no call back) while a request is already in flight.
    /// </summary>
    public Routine? GetNetworkTime(Component behaviour, Action<DateTime>? succeededCallback, Action? failedCallback, int timeout = 3000)
    {
        if (threadRunning) return null;
        this.timeout = timeout;
        retryCount = 0;
        ntpDateTime = DateTime.MinValue;
        _threadStart();
        return behaviour.StartRoutine(WaitForRequest(succeededCallback, failedCallback));
    }

    /// <summary>Ends the exchange in flight: its socket is closed (a blocked receive returns) and a late answer is dropped.</summary>
    public void CloseRequest()
    {
        Socket? s;
        lock (_gate)
        {
            _generation++;
            s = socket;
            socket = null;
            thread = null;
        }
        s?.Dispose();
    }

    /// <summary>The app is quitting.</summary>
    public void OnApplicationQuit() => CloseRequest();

    private void _threadStart()
    {
        threadRunning = true;
        int generation;
        string host;
        lock (_gate)
        {
            generation = ++_generation;
            host = NTP_SERVER[Math.Clamp(retryCount, 0, NTP_SERVER.Length - 1)];
            // A background thread: a lookup that never returns must not keep the app alive.
            thread = new Thread(() => NetworkRequest(generation, host, port, timeout)) { IsBackground = true, Name = "NtpRequest" };
        }
        thread.Start();
    }

    private IEnumerator WaitForRequest(Action<DateTime>? succeededCallback, Action? failedCallback)
    {
        long start = Environment.TickCount64;
        bool timedOut = false;
        while (threadRunning && ntpDateTime == DateTime.MinValue)
        {
            if (Environment.TickCount64 - start <= timeout)
            {
                yield return null;
                continue;
            }
            timedOut = true;
            break;
        }
        CloseRequest();
        threadRunning = false;
        var answer = ntpDateTime;
        if (timedOut || answer == DateTime.MinValue)
        {
            if (retryCount < NTP_SERVER.Length - 1)
            {
                retryCount++;
                _threadStart();
                yield return WaitForRequest(succeededCallback, failedCallback);
                yield break;
            }
            failedCallback?.Invoke();
            yield break;
        }
        succeededCallback?.Invoke(answer);
    }

    private void NetworkRequest(int generation, string host, int port, int waitMs)
    {
        Socket? s = null;
        try
        {
            var (name, serverPort) = SplitPort(host, port);
            var address = Resolve(name);
            if (address == null) return;
            var server = new IPEndPoint(address, serverPort);
            var request = new byte[48];
            request[0] = 0x1B; // leap indicator 0, version 3, mode 3 (client)
            // Our transmit stamp is a random nonce: a genuine reply echoes it as its origin stamp.
            var nonce = new byte[8];
            do RandomNumberGenerator.Fill(nonce); while (BitConverter.ToUInt64(nonce) == 0);
            nonce.CopyTo(request, 40);

            s = new Socket(address.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
            // A backstop only (the waiting routine keeps the real limit): a receive nobody closes still ends.
            s.ReceiveTimeout = Math.Max(1000, waitMs) * 2;
            lock (_gate)
            {
                if (generation != _generation) return;
                socket = s;
            }
            s.SendTo(request, server);
            var buffer = new byte[512];
            while (true)
            {
                EndPoint from = new IPEndPoint(address.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
                int n = s.ReceiveFrom(buffer, ref from);
                if (!IsValidReply(buffer.AsSpan(0, n), nonce, (IPEndPoint)from, server)) continue;
                var time = ReadTransmitTime(buffer);
                lock (_gate)
                {
                    if (generation == _generation) ntpDateTime = time;
                }
                return;
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or ArgumentException or InvalidOperationException)
        {
            // Unreachable host, failed lookup, closed by CloseRequest: the waiting routine sees no answer.
        }
        finally
        {
            s?.Dispose();
            lock (_gate)
            {
                if (ReferenceEquals(socket, s)) socket = null;
            }
        }
    }

    private static (string Host, int Port) SplitPort(string entry, int defaultPort)
    {
        if (entry.StartsWith('['))
        {
            int close = entry.IndexOf(']');
            if (close > 0)
            {
                string inner = entry[1..close];
                return close + 2 < entry.Length && entry[close + 1] == ':' && int.TryParse(entry.AsSpan(close + 2), out int p6) && p6 is > 0 and < 65536
                    ? (inner, p6) : (inner, defaultPort);
            }
        }
        int colon = entry.LastIndexOf(':');
        // One colon only: a bare IPv6 address has several and no port.
        if (colon > 0 && entry.IndexOf(':') == colon && int.TryParse(entry.AsSpan(colon + 1), out int p) && p is > 0 and < 65536)
            return (entry[..colon], p);
        return (entry, defaultPort);
    }

    /// <summary>The host's address, an IPv4 one when it has any (the usual socket), else its first.</summary>
    private static IPAddress? Resolve(string host)
    {
        if (IPAddress.TryParse(host, out var literal)) return literal;
        var list = Dns.GetHostAddresses(host);
        return list.FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork) ?? list.FirstOrDefault();
    }

    /// <summary>Whether a datagram is the server's answer to our request.</summary>
    public static bool IsValidReply(ReadOnlySpan<byte> reply, ReadOnlySpan<byte> nonce, IPEndPoint from, IPEndPoint server)
    {
        if (reply.Length < 48) return false;
        if ((reply[0] & 0x7) != 4) return false; // mode 4: server
        int stratum = reply[1];
        if (stratum < 1 || stratum > 15) return false; // 0 is a refusal ("kiss of death"), 16 unsynchronised
        if (!reply.Slice(24, 8).SequenceEqual(nonce)) return false;
        if (reply.Slice(40, 8).IndexOfAnyExcept((byte)0) < 0) return false;
        var a = from.Address.IsIPv4MappedToIPv6 ? from.Address.MapToIPv4() : from.Address;
        var b = server.Address.IsIPv4MappedToIPv6 ? server.Address.MapToIPv4() : server.Address;
        return a.Equals(b) && from.Port == server.Port;
    }

    /// <summary>
    /// The transmit stamp (bytes 40 to 47) as UTC, to the millisecond: seconds × 1000 + (fraction × 1000) >> 32.
    /// Seconds with the top bit clear belong to the era that began in February 2036.
    /// </summary>
    public static DateTime ReadTransmitTime(ReadOnlySpan<byte> reply)
    {
        ulong s = (ulong)reply[40] << 24 | (ulong)reply[41] << 16 | (ulong)reply[42] << 8 | reply[43];
        ulong f = (ulong)reply[44] << 24 | (ulong)reply[45] << 16 | (ulong)reply[46] << 8 | reply[47];
        ulong ms = s * 1000 + ((f * 1000) >> 32);
        var era = (s & 0x80000000UL) != 0 ? Era0 : Era1;
        return era.AddMilliseconds(ms);
    }
}
