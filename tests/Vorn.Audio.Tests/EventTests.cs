/*
 * Covers the life of a posted event: its playing id, its voices, its callbacks and the ways it can
 * end. The tests post, move time on by advancing the null device or rendering a stretch of sound,
 * and then call DeliverCallbacks, which runs the callbacks queued meanwhile. Results are read from
 * the callbacks, the engine's statistics and the rendered signal. The last test renders on a
 * second thread instead.
 */
namespace Vorn.Audio.Tests;

/// <summary>Posting, stopping and the notifications of events, stepped frame by frame on the null device.</summary>
public sealed class EventTests
{
    /// <summary>
    /// One step of a game loop at 60 frames per second, in seconds.
    /// </summary>
    private const double Frame = 1.0 / 60.0;

    [Fact]
    public void The_end_of_event_arrives_once_in_the_frame_the_sound_ends()
    {
        using var audio = AudioFixture.Tone(0.25);
        var ends = new List<(int Frame, uint PlayingId, ulong ObjectId, uint EventId)>();
        // Declared outside the loop because the callback captures it: each end is recorded with
        // the frame in which it was delivered.
        var frame = 0;
        var id = audio.Post("Play_Tone", flags: AudioCallbackType.EndOfEvent, callback: (cookie, type, in info) =>
        {
            Assert.Equal(AudioCallbackType.EndOfEvent, type);
            ends.Add((frame, info.PlayingId, info.ObjectId, info.EventId));
        });

        // 40 frames are about 0.67 s, well past the end of the tone, so a second notification
        // would be seen.
        for (frame = 1; frame <= 40; frame++)
        {
            audio.Device.AdvanceTo(frame * Frame);
            audio.Engine.DeliverCallbacks();
        }

        var end = Assert.Single(ends);
        Assert.Equal((id, AudioFixture.Emitter, AudioIds.FromName("Play_Tone")), (end.PlayingId, end.ObjectId, end.EventId));
        // 0.25 s is frame 15; the mixer renders a block ahead, so the end can show one frame early.
        Assert.InRange(end.Frame, 14, 16);
        Assert.Equal(0, audio.Engine.Statistics.PlayingInstances);
        // An ended instance is forgotten, so its playing id no longer names anything.
        Assert.Equal(AudioResult.UnknownId, audio.Engine.StopPlayingId(id, 0, FadeCurve.Linear));
    }

    /// <summary>
    /// The markers are given out of order, the one at 400 ms first, and must still be reported in
    /// order of time.
    /// </summary>
    [Fact]
    public void Duration_and_markers_are_reported_with_the_instance()
    {
        using var audio = AudioFixture.Tone(0.5, new SoundSource
        {
            Markers = [new MarkerSource { Name = "Late", TimeMs = 400 }, new MarkerSource { Name = "Hit", TimeMs = 100 }],
        });
        var seen = new List<string>();
        var cookie = new object();
        audio.Engine.PostEvent(AudioIds.FromName("Play_Tone"), AudioFixture.Emitter, AudioCallbackType.Duration | AudioCallbackType.Marker | AudioCallbackType.EndOfEvent, (c, type, in info) =>
        {
            // The cookie must come back as the same object, so callers can use it to recognise
            // their own post.
            Assert.Same(cookie, c);
            seen.Add(type switch
            {
                AudioCallbackType.Duration => "duration " + info.DurationMs,
                AudioCallbackType.Marker => "marker " + info.MarkerName + " " + info.MarkerTimeMs,
                _ => type.ToString(),
            });
        }, cookie);

        for (var frame = 1; frame <= 45; frame++)
        {
            audio.Device.AdvanceTo(frame * Frame);
            audio.Engine.DeliverCallbacks();
        }
        // The duration comes before the markers and the end after them, each once, within the 0.75
        // s that 45 frames cover.
        Assert.Equal(["duration 500", "marker Hit 100", "marker Late 400", "EndOfEvent"], seen);
    }

    /// <summary>
    /// "Stop_Tone" starts no voice, so there is no sound whose end could finish the instance. It
    /// still gets a playing id and one end.
    /// </summary>
    [Fact]
    public void An_event_that_plays_nothing_ends_at_once()
    {
        using var audio = AudioFixture.Tone(0.5);
        var ended = 0;
        var stop = AudioIds.FromName("Stop_Tone");
        Assert.NotEqual(0u, audio.Engine.PostEvent(stop, AudioFixture.Emitter, AudioCallbackType.EndOfEvent, (_, _, in _) => ended++));
        audio.Device.AdvanceTo(Frame);
        audio.Engine.DeliverCallbacks();
        Assert.Equal(1, ended);
    }

    /// <summary>
    /// A paused voice makes no progress, so a stop that waited for its fade could leave the
    /// instance hanging.
    /// </summary>
    [Fact]
    public void A_paused_instance_that_is_stopped_ends()
    {
        using var audio = AudioFixture.Tone(2.0);
        var ended = 0;
        var id = audio.Post("Play_Tone", flags: AudioCallbackType.EndOfEvent, callback: (_, _, in _) => ended++);
        // The pause fades over 50 ms; rendering 0.2 s afterwards makes sure the voice is really
        // paused before the stop.
        audio.Engine.ExecuteActionOnEvent(AudioIds.FromName("Play_Tone"), EventAction.Pause, AudioFixture.Emitter, 50, FadeCurve.Linear);
        audio.Render(0.2);

        Assert.Equal(AudioResult.Success, audio.Engine.StopPlayingId(id, 500, FadeCurve.Linear));
        // Just 20 ms are rendered against a fade of 500 ms, so the end seen below cannot have come
        // from a finished fade.
        audio.Render(0.02);
        audio.Engine.DeliverCallbacks();
        Assert.Equal((1, 0), (ended, audio.Engine.Statistics.ActiveVoices));
    }

    [Fact]
    public void A_stop_action_stops_the_target_on_its_object_only()
    {
        using var audio = AudioFixture.Tone(2.0);
        const ulong other = 11;
        audio.Engine.RegisterObject(other);
        audio.Post("Play_Tone");
        audio.Post("Play_Tone", other);
        audio.Render(0.05);

        // Posted on the fixture's emitter, so the same sound on the other object must go on.
        audio.Post("Stop_Tone");
        audio.Render(0.05);
        Assert.Equal(1, audio.Engine.Statistics.ActiveVoices);
        Assert.Equal(AudioResult.Success, audio.Engine.StopAll(other));
        audio.Render(0.05);
        Assert.Equal(0, audio.Engine.Statistics.ActiveVoices);
    }

    /// <summary>
    /// Both instances must report their end, and the mix must fall silent, not merely show no
    /// voices.
    /// </summary>
    [Fact]
    public void Stop_all_without_an_object_stops_every_object_and_their_instances_end()
    {
        using var audio = AudioFixture.Tone(2.0);
        const ulong other = 11;
        audio.Engine.RegisterObject(other);
        var ended = 0;
        audio.Post("Play_Tone", flags: AudioCallbackType.EndOfEvent, callback: (_, _, in _) => ended++);
        audio.Post("Play_Tone", other, AudioCallbackType.EndOfEvent, (_, _, in _) => ended++);
        audio.Render(0.05);
        Assert.Equal(2, audio.Engine.Statistics.ActiveVoices);

        Assert.Equal(AudioResult.Success, audio.Engine.StopAll());
        audio.Render(0.05);
        audio.Engine.DeliverCallbacks();
        Assert.Equal((0, 2), (audio.Engine.Statistics.ActiveVoices, ended));
        Assert.True(Signals.Rms(audio.Render(0.05)) < 1e-6);
        audio.Engine.Terminate();
        // After Terminate the call answers with a code and does not throw.
        Assert.Equal(AudioResult.NotInitialized, audio.Engine.StopAll());
    }

    [Fact]
    public void The_voice_limit_steals_the_lowest_priority_and_refuses_what_ranks_below_everything()
    {
        // Two voices are allowed. Each sound has its own frequency, so the mix shows which of them
        // survived.
        using var audio = new AudioFixture { MaxVoices = 2 };
        audio.AddFile("low.wav", Signals.Wav(Signals.Sine(300, 2.0)));
        audio.AddFile("high.wav", Signals.Wav(Signals.Sine(600, 2.0)));
        audio.AddFile("mid.wav", Signals.Wav(Signals.Sine(1200, 2.0)));
        audio.Ready(AudioFixture.SoundsBank(
            "Voices",
            new SoundSource { Name = "Low", File = "low.wav", Priority = 10 },
            new SoundSource { Name = "High", File = "high.wav", Priority = 90 },
            new SoundSource { Name = "Mid", File = "mid.wav", Priority = 50 },
            new SoundSource { Name = "Least", File = "low.wav", Priority = 5 }));
        audio.Post("Play_Low");
        audio.Post("Play_High");
        // Rendering lets Low and High become active voices before Mid competes for a place.
        audio.Render(0.05);
        // Mid has priority 50 and both places are taken, so it takes that of Low with 10, while
        // High with 90 stays.
        audio.Post("Play_Mid");
        audio.Render(0.05);

        var left = Signals.Channel(audio.Render(0.2), 0);
        Assert.True(Signals.Tone(left, 300) < 0.01, "the low-priority voice was stolen");
        // Each surviving tone keeps its full peak of 0.5, so the theft must not disturb the other
        // voice.
        Assert.Equal(0.5, Signals.Tone(left, 600), 0.02);
        Assert.Equal(0.5, Signals.Tone(left, 1200), 0.02);
        Assert.Equal(1, audio.Engine.Statistics.VoicesStolen);

        var ended = false;
        // Priority 5 is below the 50 and 90 now playing. The post itself still succeeds with a
        // playing id; it is the voice that is refused.
        Assert.NotEqual(0u, audio.Post("Play_Least", flags: AudioCallbackType.EndOfEvent, callback: (_, _, in _) => ended = true));
        audio.Render(0.01);
        audio.Engine.DeliverCallbacks();
        Assert.True(ended, "a refused voice ends its event at once");
        Assert.Equal((1L, 2), (audio.Engine.Statistics.VoicesRefused, audio.Engine.Statistics.ActiveVoices));
    }

    /// <summary>
    /// Two engines set up alike must make the same twelve choices, so that a run can be repeated.
    /// </summary>
    [Fact]
    public void Random_choices_repeat_with_the_seed()
    {
        // Each run builds its own fixture, which starts the random sequence afresh.
        static List<double> Run()
        {
            using var audio = new AudioFixture();
            audio.AddFile("a.wav", Signals.Wav(Signals.Sine(440, 0.05)));
            audio.AddFile("b.wav", Signals.Wav(Signals.Sine(880, 0.05)));
            audio.Ready(new SoundBankSource
            {
                Name = "Random",
                Sounds = [new SoundSource { Name = "A", File = "a.wav" }, new SoundSource { Name = "B", File = "b.wav" }],
                Containers = [new ContainerSource { Name = "AorB", Type = ContainerKind.Random, Children = ["A", "B"] }],
                Events = [new EventSource { Name = "Play_AorB", Actions = [new ActionSource { Type = EventActionKind.Play, Target = "AorB" }] }],
            });
            var heard = new List<double>();
            for (var i = 0; i < 12; i++)
            {
                audio.Post("Play_AorB");
                // 0.06 s is longer than either sound of 0.05 s, so plays do not overlap. Frames
                // 100 to 2300 lie within its 2400, and dividing by 440 gives 1 for A and 2 for B.
                heard.Add(Math.Round(Signals.Frequency(Signals.Channel(audio.Render(0.06), 0, 100, 2300)) / 440));
            }
            return heard;
        }

        var first = Run();
        Assert.Equal(first, Run());
        // Both sounds must occur, or a container that keeps picking one child would pass the
        // comparison above.
        Assert.Contains(1.0, first);
        Assert.Contains(2.0, first);
    }

    /// <summary>
    /// The voices read from the bank's media, so unloading has to end them, although the tone has
    /// nearly five seconds left.
    /// </summary>
    [Fact]
    public void Unloading_a_bank_stops_its_sounds_and_ends_its_instances()
    {
        using var audio = AudioFixture.Tone(5.0);
        var ended = 0;
        audio.Post("Play_Tone", flags: AudioCallbackType.EndOfEvent, callback: (_, _, in _) => ended++);
        audio.Render(0.05);

        Assert.Equal(AudioResult.Success, audio.Engine.UnloadBank("Tones"));
        audio.Render(0.05);
        audio.Engine.DeliverCallbacks();
        Assert.Equal((1, 0), (ended, audio.Engine.Statistics.ActiveVoices));
        Assert.Equal(0u, audio.Post("Play_Tone"));
    }

    [Fact]
    public void Callbacks_may_post_and_a_throwing_callback_is_logged_while_the_others_still_run()
    {
        using var audio = AudioFixture.Tone(0.05);
        var chained = 0;
        // Posts itself again from inside its own callback. The first and second ends start another
        // tone and the third does not, which gives three in all.
        void Chain(object? cookie, AudioCallbackType type, in AudioCallbackInfo info)
        {
            if (++chained < 3)
                audio.Post("Play_Tone", flags: AudioCallbackType.EndOfEvent, callback: Chain);
        }
        // Posted first, so that its exception would keep Chain from running if delivery stopped
        // there.
        audio.Post("Play_Tone", flags: AudioCallbackType.EndOfEvent, callback: (_, _, in _) => throw new InvalidOperationException("boom"));
        audio.Post("Play_Tone", flags: AudioCallbackType.EndOfEvent, callback: Chain);

        // 30 frames are 0.5 s, room for three tones of 0.05 s played one after the other.
        for (var frame = 1; frame <= 30; frame++)
        {
            audio.Device.AdvanceTo(frame * Frame);
            audio.Engine.DeliverCallbacks();
        }
        Assert.Equal(3, chained);
        var line = Assert.Single(audio.Log);
        Assert.Equal(AudioLogLevel.Error, line.Level);
        Assert.Contains("boom", line.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows are an unknown event, an object that is not registered, object 0 and a flag value
    /// that is not accepted. No row may leave an instance behind.
    /// </summary>
    [Theory]
    [InlineData("Play_Nothing", AudioFixture.Emitter, AudioCallbackType.None)]
    [InlineData("Play_Tone", 999UL, AudioCallbackType.None)]
    [InlineData("Play_Tone", 0UL, AudioCallbackType.None)]
    [InlineData("Play_Tone", AudioFixture.Emitter, (AudioCallbackType)64)]
    public void A_rejected_post_answers_playing_id_0(string eventName, ulong objectId, AudioCallbackType flags)
    {
        using var audio = AudioFixture.Tone(0.1);
        Assert.Equal(0u, audio.Engine.PostEvent(AudioIds.FromName(eventName), objectId, flags, (_, _, in _) => { }));
        Assert.Equal(0, audio.Engine.Statistics.PlayingInstances);
    }

    [Fact]
    public void Playing_ids_are_distinct_and_never_0()
    {
        using var audio = AudioFixture.Tone(0.01);
        // Nothing is rendered between the posts, so the fifty instances exist together and a
        // reused id would show as a duplicate.
        var ids = Enumerable.Range(0, 50).Select(_ => audio.Post("Play_Tone")).ToList();
        Assert.DoesNotContain(0u, ids);
        Assert.Equal(ids.Count, ids.Distinct().Count());
    }

    /// <summary>
    /// Posts, stops and callbacks run on this thread while another renders without pause. Each post
    /// must end exactly once, whether it plays out or is stopped.
    /// </summary>
    [Fact]
    public void Rendering_on_a_device_thread_while_the_main_thread_posts_and_stops_stays_consistent()
    {
        // The tone is very short, so many natural ends fall close to the posts and stops.
        using var audio = AudioFixture.Tone(0.02);
        using var stop = new CancellationTokenSource();
        var device = new Thread(() =>
        {
            var buffer = new float[512];
            // Yields after each block so that the posting thread also gets on where there are few
            // cores.
            while (!stop.IsCancellationRequested)
            {
                audio.Engine.Render(buffer);
                Thread.Yield();
            }
        });
        device.Start();
        // A plain counter is enough, since the callbacks run inside DeliverCallbacks on this
        // thread and not on the rendering one.
        var ended = 0;
        var posted = 0;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromMilliseconds(400))
        {
            var id = audio.Post("Play_Tone", flags: AudioCallbackType.EndOfEvent, callback: (_, _, in _) => ended++);
            Assert.NotEqual(0u, id);
            posted++;
            // Every third instance is stopped with a fade of 5 ms and the rest play out, so both
            // ways of ending are mixed.
            if (posted % 3 == 0)
                audio.Engine.StopPlayingId(id, 5, FadeCurve.SCurve);
            audio.Engine.DeliverCallbacks();
        }
        // The device thread is still rendering here, which the remaining tones need to reach their
        // ends. The limit of 20 s counts from the start of the watch and keeps a lost end from
        // hanging the test.
        while (ended < posted && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(1);
            audio.Engine.DeliverCallbacks();
        }
        stop.Cancel();
        // The thread must be finished before the method returns, because the engine it renders
        // from is disposed of there.
        Assert.True(device.Join(TimeSpan.FromSeconds(10)));
        // A lost end would make the count too low, and a doubled one too high.
        Assert.Equal(posted, ended);
        Assert.Equal(0, audio.Engine.Statistics.PlayingInstances);
    }
}
