using Inkfolk.Platform;
using MyLib.Timeline;
using MyLib.Utility;

namespace Inkfolk.Tests.Lib.Audio;

/// <summary>A timeline's named outputs, what a director binds to them, and the sound clips that play on the bound source.</summary>
public class TimelineBindingTests : IDisposable
{
    private readonly SoundWorld _w = new();
    private readonly AudioClip _clip;

    public TimelineBindingTests()
    {
        _clip = _w.Clip("se/ping", 0.1);
    }

    public void Dispose() => _w.Dispose();

    /// <summary>A director (not yet playing) of a timeline with these tracks.</summary>
    private static TimelineDirector Director(params TrackAsset[] tracks)
    {
        var timeline = new TimelineAsset();
        timeline.Tracks.AddRange(tracks);
        var o = new SceneObject("Cutscene");
        o.SetActive(false);
        var director = o.AddComponent<TimelineDirector>();
        director.Timeline = timeline;
        return director;
    }

    private static AudioSource Source(string name)
    {
        var source = new SceneObject(name).AddComponent<AudioSource>();
        source.PlayOnCreate = false;
        return source;
    }

    private static AudioTrack PingTrack(string name, double start = 0.5)
    {
        var track = new AudioTrack(name);
        track.Clips.Add(new TimelineClip { Start = start, Duration = 0.2, Asset = new PlaySEPlayableAsset { playSEFilename = "se/ping" } });
        return track;
    }

    [Fact]
    public void The_outputs_are_the_tracks_in_order_with_their_stream_names_and_target_types()
    {
        var director = Director(new AudioTrack("Voice"), new TrackAsset("Marker"));
        Assert.Equal(new[] { ("Voice", typeof(AudioSource)), ("Marker", typeof(EngineObject)) },
            director.Outputs.Select(o => (o.StreamName, o.OutputTargetType)));
        Assert.Same(director.Timeline!.Tracks[0], director.Outputs.First().SourceObject);
        director.Timeline = null;
        Assert.Empty(director.Outputs);
    }

    [Fact]
    public void Bind_takes_the_first_output_of_that_stream_name_and_BindName_the_components_name()
    {
        var first = new AudioTrack("Speaker");
        var second = new AudioTrack("Speaker");
        var other = new AudioTrack("Radio");
        var director = Director(other, first, second);
        var speaker = Source("Speaker");
        var radio = Source("Radio");

        director.Bind("Speaker", speaker);
        director.BindName(radio);

        Assert.Same(speaker, director.GetGenericBinding(first));
        Assert.Null(director.GetGenericBinding(second));
        Assert.Same(radio, director.GetGenericBinding(other));
        Assert.Empty(_w.F.Warnings);

        // Binding again replaces; a null value clears.
        var louder = Source("Louder");
        director.Bind("Speaker", louder);
        Assert.Same(louder, director.GetGenericBinding(first));
        director.SetGenericBinding(first, null);
        Assert.Null(director.GetGenericBinding(first));
    }

    public static TheoryData<string, string> Refusals => new()
    {
        // what is bound, the warning's telling part
        { "no output of that name", "no output named \"speaker\"" },
        { "a component the track cannot drive", "drives a AudioSource, not a TimelineDirector" },
        { "a track of another timeline", "is not on its timeline" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_binding_that_cannot_be_made_leaves_everything_unbound_with_a_warning(string refusal, string warning)
    {
        var track = new AudioTrack("Speaker");
        var director = Director(track);
        var source = Source("Speaker");
        switch (refusal)
        {
            case "no output of that name": director.Bind("speaker", source); break; // names are case-sensitive
            case "a component the track cannot drive": director.Bind("Speaker", director); break;
            default: director.SetGenericBinding(new AudioTrack("Speaker"), source); break;
        }
        Assert.Null(director.GetGenericBinding(track));
        Assert.Contains(_w.F.Warnings, w => w.Contains(warning));
    }

    [Fact]
    public void A_sound_clip_on_a_bound_track_plays_on_the_bound_source_and_an_unbound_one_on_the_manager()
    {
        var director = Director(PingTrack("Speaker", 0.5), PingTrack("Nobody", 1.0));
        var speaker = Source("Speaker");
        director.BindName(speaker);
        director.SceneObject.SetActive(true);

        _w.Run(35);
        Assert.True(speaker.IsPlaying);
        Assert.Single(_w.VoicesOf(_clip));
        Assert.Empty(_w.EffectSources);

        _w.Run(30);
        Assert.Equal(2, _w.VoicesOf(_clip).Count);
        Assert.Single(_w.EffectSources);
    }

    [Fact]
    public void A_destroyed_binding_falls_back_to_the_manager_and_effects_switched_off_stay_silent_on_the_bound_source()
    {
        var director = Director(PingTrack("Speaker", 0.1), PingTrack("Muted", 0.5));
        var speaker = Source("Speaker");
        var muted = Source("Muted");
        director.BindName(speaker);
        director.BindName(muted);
        SceneObject.Destroy(speaker.SceneObject);
        _w.Run(1);
        Assert.Null(director.GetGenericBinding(director.Timeline!.Tracks[0]));

        director.SceneObject.SetActive(true);
        _w.Run(10);
        Assert.Single(_w.EffectSources);

        _w.Sound.EnabledSound(SoundType.SE, false);
        _w.Run(30);
        Assert.False(muted.IsPlaying);
        Assert.Single(_w.VoicesOf(_clip));
    }

    [Fact]
    public void A_copied_director_binds_the_copy_of_a_source_inside_the_same_template_and_shares_the_timeline()
    {
        var director = Director(PingTrack("Speaker"));
        var speaker = Source("Speaker");
        speaker.Transform.SetParent(director.Transform);
        director.BindName(speaker);

        var copy = SceneObject.Instantiate(director.SceneObject).GetComponent<TimelineDirector>()!;
        var copiedSpeaker = copy.SceneObject.GetComponentInChildren<AudioSource>(includeInactive: true)!;
        Assert.NotSame(speaker, copiedSpeaker);
        Assert.Same(director.Timeline, copy.Timeline);
        Assert.Same(copiedSpeaker, copy.GetGenericBinding(copy.Timeline!.Tracks[0]));
        Assert.Same(speaker, director.GetGenericBinding(director.Timeline!.Tracks[0]));
    }
}
