/*
 * Checks that a recorded run plays back to the same state and that replay files are read and
 * written strictly. The run tests go through the helper Run, which starts a headless run with
 * three Follower objects; one run records to a file, later runs replay it, and their StateHash
 * values are compared. An idle run without pointer input has to give a different hash, or equal
 * hashes would prove nothing. The file tests write replay text by hand and look at the error or at
 * the frames that ReplayReader returns, or read what ReplayWriter has written so far.
 */
using System.Numerics;
using Inkfolk.Platform;
using Inkfolk.Platform.Hosting;

namespace Inkfolk.Tests.Platform.Core;

public class ReplayTests
{
    /// <summary>Follows the pointer with a spring while held; enough state for a replay to differ when anything drifts.</summary>
    private sealed class Follower : Component
    {
        /// <summary>
        /// Carried from one fixed step to the next, so the position depends on all earlier input
        /// and a single wrong frame still shows at the end.
        /// </summary>
        private Vector3 _velocity;
        protected override void OnFixedUpdate()
        {
            var target = Input.GetPointer() ? new Vector3(Input.PointerPosition / 100f, 0) : Vector3.Zero;
            Transform.Position = MathUtil.SmoothDamp(Transform.Position, target, ref _velocity, 0.3f, Time.DeltaTime);
        }
    }

    /// <summary>A hand that holds the pointer down over frames 10 to 59 and drags it to the right.</summary>
    private sealed class DraggingHand : IPointerScript
    {
        private int _frame;

        public void Apply(ref InputFrame frame)
        {
            // Counts calls rather than reading engine time, so Apply has to be called once per
            // frame. At frame 10 x is 50 + 10 * 4 = 90, at frame 59 it is 286, and frame 60 is the
            // release, with the button no longer held.
            int i = _frame++;
            frame.PointerHeld = i is >= 10 and < 60;
            frame.PointerPressed = i == 10;
            frame.PointerReleased = i == 60;
            frame.PointerX = 50 + i * 4f;
            frame.PointerY = 300;
        }
    }

    /// <summary>
    /// Input comes from queued frames, from a pointer script registered as a service, or from the
    /// replay named in the options. With none of these the run is idle.
    /// </summary>
    private static HostRunner.RunResult Run(HostOptions options, IEnumerable<InputFrame>? script, IPointerScript? hand = null)
    {
        var backend = new HeadlessBackend();
        if (script != null) foreach (var f in script) backend.Enqueue(f);
        Log.WriteToConsole = false;
        return HostRunner.Run(backend, options, e =>
        {
            // Registered during set-up, so the script is in place before the first frame is
            // played.
            if (hand != null) e.SetService(hand);
            for (int i = 0; i < 3; i++) new SceneObject("f" + i).AddComponent<Follower>();
        });
    }

    [Fact]
    public void A_run_played_by_a_pointer_script_records_the_scripted_pointer_and_replays_without_the_script()
    {
        var dir = Directory.CreateTempSubdirectory("inkfolk-replay-script");
        try
        {
            string rec = Path.Combine(dir.FullName, "scripted.replay");
            var scripted = Run(new HostOptions { Headless = true, Frames = 90, RecordPath = rec, DataDirectory = dir.FullName }, null, new DraggingHand());
            // No frame count and no script are given: the length and the pointer both have to come
            // from the file.
            var replayed = Run(new HostOptions { Headless = true, ReplayPath = rec, DataDirectory = dir.FullName }, null);
            // Takes its seed from the recording, so a different hash comes from the missing
            // pointer input and not from other random numbers.
            var idle = Run(new HostOptions { Headless = true, Frames = 90, DataDirectory = dir.FullName, Seed = ReplayReader.Open(rec).Seed }, null);
            Assert.Equal(90, replayed.Frames);
            Assert.Equal(scripted.StateHash, replayed.StateHash);
            Assert.NotEqual(idle.StateHash, replayed.StateHash);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void A_recorded_run_replays_to_the_same_state_twice()
    {
        var dir = Directory.CreateTempSubdirectory("inkfolk-replay");
        try
        {
            // The button is held over frames 11 to 79 and released at 80. The fractional steps
            // give coordinates that are not round numbers, so the text in the file has to keep
            // them precisely enough for the hash to match.
            var script = Enumerable.Range(0, 120).Select(i => new InputFrame
            {
                PointerHeld = i is > 10 and < 80,
                PointerPressed = i == 11,
                PointerReleased = i == 80,
                PointerX = 100 + i * 3.7f,
                PointerY = 500 - i * 1.3f,
            });
            string rec = Path.Combine(dir.FullName, "run.replay");
            var first = Run(new HostOptions { Headless = true, Frames = 120, RecordPath = rec, DataDirectory = dir.FullName }, script);
            var a = Run(new HostOptions { Headless = true, ReplayPath = rec, DataDirectory = dir.FullName }, null);
            // A second replay of the same file shows that playing it neither changes the recording
            // nor leaves state behind that affects the next run.
            var b = Run(new HostOptions { Headless = true, ReplayPath = rec, DataDirectory = dir.FullName }, null);
            var idle = Run(new HostOptions { Headless = true, Frames = 120, DataDirectory = dir.FullName }, null);
            Assert.Equal(120, a.Frames);
            Assert.Equal(first.StateHash, a.StateHash);
            Assert.Equal(a.StateHash, b.StateHash);
            Assert.NotEqual(a.StateHash, idle.StateHash);
        }
        finally
        {
            dir.Delete(true);
        }
    }

    [Fact]
    public void A_file_that_is_not_a_replay_is_refused_with_its_reason()
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, "hello\n");
            var e = Assert.Throws<InvalidDataException>(() => ReplayReader.Open(path));
            Assert.Contains("not a replay", e.Message);
            // The header is right this time, so the error has to name the bad line, counted from 1
            // with the header as the first.
            File.WriteAllText(path, ReplayWriter.Header + "\n0.1 1 0\n");
            e = Assert.Throws<InvalidDataException>(() => ReplayReader.Open(path));
            Assert.Contains("line 2", e.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData("0.016 0 0 0 1 1 0 99999999999 960")] // a screen size beyond a whole number
    [InlineData("Infinity 0 0 0 1 1 0 540 960")] // would leave real time infinite
    [InlineData("0.016 1 1 0 NaN 1 0 540 960")] // a pointer nowhere
    public void A_damaged_frame_is_refused_with_its_line(string frame)
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, ReplayWriter.Header + "\nseed 1\n" + frame + "\n");
            var e = Assert.Throws<InvalidDataException>(() => ReplayReader.Open(path));
            Assert.Contains("line 3", e.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }
    [Theory]
    [InlineData("0.0166")]             // cut off in its first number
    [InlineData("0.016 1 1 0 27")]     // cut off in the middle
    [InlineData("")]                   // cut off right after a line break: nothing is lost
    public void A_recording_cut_off_by_a_kill_replays_its_complete_lines(string tail)
    {
        var path = Path.GetTempFileName();
        try
        {
            string whole = "0.016 1 1 0 270 288 0 540 960\n0.016 0 0 1 270 288 0 540 960\n";
            // The tail has no line break after it, which marks it as unfinished. Whatever it
            // holds, the two whole frames before it remain and the file still opens.
            File.WriteAllText(path, ReplayWriter.Header + "\nseed 5\n" + whole + tail);
            var replay = ReplayReader.Open(path);
            Assert.Equal(2, replay.Count);
            Assert.Equal(5, replay.Seed);
            Assert.True(replay.TryNext(out var first));
            Assert.True(first.PointerPressed);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void The_writer_puts_each_frame_in_the_file_as_it_goes()
    {
        var path = Path.GetTempFileName();
        try
        {
            // Both streams are disposed when the try block is left, before the finally block
            // deletes the file; a file still open could not be deleted on Windows.
            using var writer = new ReplayWriter(path, 3);
            writer.Write(new InputFrame { Delta = 0.016, ScreenWidth = 540, ScreenHeight = 960 });
            // Read while the writer is still open, as after a kill: the frame is there already.
            using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            string text = new StreamReader(s).ReadToEnd();
            // Fields that were not set are written as 0, and the optional submit and wheel fields
            // are absent. The closing line break matters, as a reader takes a line without one for
            // cut off.
            Assert.EndsWith("0.016 0 0 0 0 0 0 540 960\n", text);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
