using System.Net;
using System.Net.Sockets;

namespace Inkfolk.Tests.Lib.Utility;

/// <summary>
/// A stand-in time server on the loopback address: answers each request as its script says (a good
/// reply at a chosen clock offset, a damaged or forged one first, late, or not at all).
/// </summary>
public sealed class StandInNtpServer : IDisposable
{
    public enum Reply { Good, Silent, Short, ClientMode, StratumZero, ZeroTransmit, WrongOrigin, FromOtherPort, Late, Held }

    private readonly UdpClient _udp;
    private readonly UdpClient _other;
    private readonly Thread _thread;
    private volatile bool _stopped;
    private readonly ManualResetEventSlim _released = new();

    /// <param name="first">What is sent first; anything but Good and Silent is followed by a good reply.</param>
    /// <param name="offset">How far the served clock is from the real one.</param>
    public StandInNtpServer(Reply first, TimeSpan offset = default, int lateMs = 0)
    {
        First = first;
        Offset = offset;
        LateMs = lateMs;
        _udp = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        _other = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        _thread = new Thread(Serve) { IsBackground = true, Name = "StandInNtpServer" };
        _thread.Start();
    }

    public Reply First { get; }
    public TimeSpan Offset { get; }
    public int LateMs { get; }
    public int Port => ((IPEndPoint)_udp.Client.LocalEndPoint!).Port;
    public int Requests => Volatile.Read(ref _requests);
    private int _requests;

    /// <summary>Good replies sent so far.</summary>
    public int Answers => Volatile.Read(ref _answers);
    private int _answers;

    /// <summary>Lets a held server answer the request it holds and every later one.</summary>
    public void Release() => _released.Set();

    /// <summary>The time a good reply carries (the bad ones carry a year-2000 time).</summary>
    public static DateTime ServedTime(TimeSpan offset) => DateTime.UtcNow + offset;

    private void Serve()
    {
        try
        {
            while (!_stopped)
            {
                var from = new IPEndPoint(IPAddress.Any, 0);
                byte[] request = _udp.Receive(ref from);
                Interlocked.Increment(ref _requests);
                if (request.Length < 48) continue;
                var origin = request.AsSpan(40, 8).ToArray();
                var bogus = new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc);
                switch (First)
                {
                    case Reply.Silent:
                        continue;
                    case Reply.Good:
                        break;
                    case Reply.Late:
                        Thread.Sleep(LateMs);
                        break;
                    case Reply.Held:
                        _released.Wait();
                        break;
                    case Reply.Short:
                        _udp.Send(Build(origin, bogus).AsSpan(0, 40).ToArray(), 40, from);
                        break;
                    case Reply.ClientMode:
                        _udp.Send(Build(origin, bogus, mode: 3), 48, from);
                        break;
                    case Reply.StratumZero:
                        _udp.Send(Build(origin, bogus, stratum: 0), 48, from);
                        break;
                    case Reply.ZeroTransmit:
                        _udp.Send(Build(origin, null), 48, from);
                        break;
                    case Reply.WrongOrigin:
                        _udp.Send(Build(new byte[8] { 1, 2, 3, 4, 5, 6, 7, 8 }, bogus), 48, from);
                        break;
                    case Reply.FromOtherPort:
                        _other.Send(Build(origin, bogus), 48, from);
                        break;
                }
                Thread.Sleep(20); // the bad packet arrives first
                _udp.Send(Build(origin, ServedTime(Offset)), 48, from);
                Interlocked.Increment(ref _answers);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }

    public static byte[] Build(byte[] origin, DateTime? transmit, int mode = 4, int stratum = 2)
    {
        var b = new byte[48];
        b[0] = (byte)((4 << 3) | mode);
        b[1] = (byte)stratum;
        origin.CopyTo(b, 24);
        if (transmit is DateTime t)
        {
            var span = t - new DateTime(1900, 1, 1, 0, 0, 0, DateTimeKind.Utc);
            ulong seconds = (ulong)span.TotalSeconds;
            double frac = span.TotalSeconds - Math.Floor(span.TotalSeconds);
            ulong fraction = (ulong)(frac * 4294967296.0);
            WriteUInt(b, 40, (uint)seconds);
            WriteUInt(b, 44, (uint)fraction);
        }
        return b;
    }

    private static void WriteUInt(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24);
        b[at + 1] = (byte)(v >> 16);
        b[at + 2] = (byte)(v >> 8);
        b[at + 3] = (byte)v;
    }

    public void Dispose()
    {
        _stopped = true;
        _released.Set();
        _udp.Dispose();
        _other.Dispose();
        _thread.Join(2000);
    }
}
