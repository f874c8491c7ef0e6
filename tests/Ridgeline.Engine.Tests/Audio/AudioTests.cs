/*
 * Checks how sound sources play clips and how clips are read from bytes, using an engine host that
 * has no window or sound device. Each test class creates a host as a field, which xunit builds
 * anew for every test case, and disposes it afterwards. The playback tests create objects, call
 * Play and then step the host, because voices move on only when frames run. Where the calls to a
 * sound device matter, a recording backend is put into the static AudioSystem.Backend before the
 * first Play. The loading tests build WAVE and Ogg bytes by hand and read the decoded fields, or
 * the warnings in the host's log.
 */
using System.Buffers.Binary;
using System.Text;
using Ridgeline.Engine;
using Ridgeline.Engine.Audio;
using Ridgeline.Engine.Hosting;

namespace Ridgeline.Engine.Tests.Audio;

public class PlaybackTimingTests : IDisposable
{
    /// <summary>
    /// Has to exist before a test creates a GameObject, since the new objects join this host's
    /// world. The field initialiser guarantees that order.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private static readonly string[] expected = new[] { "a", "b" };
    /// <summary>
    /// One Play, one mute and one natural end. The frame before the mute adds no entry, so updates
    /// are sent on a volume change and not per frame.
    /// </summary>
    private static readonly string[] expectedArray = new[] { "play tone", "update tone 0", "stop tone" };

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// 0.5 s at 8000 samples per second is 4000 frames, or 30 steps of the host at pitch 1. Tests
    /// look for the name "tone" in voices and backend events.
    /// </summary>
    private static AudioClip HalfSecond() => AudioClip.Synthesize("tone", 0.5, 8000, t => (float)Math.Sin(t * 2000));

    /// <summary>
    /// Sets the clip after AddComponent has returned, so nothing sounds until the test calls Play
    /// itself.
    /// </summary>
    private static AudioSource Source(AudioClip? clip = null)
    {
        var s = new GameObject("speaker").AddComponent<AudioSource>();
        s.Clip = clip ?? HalfSecond();
        return s;
    }

    // Frames of 1/60 s with no sound device: the clip lasts length / pitch real seconds.
    [Theory]
    [InlineData(1f, 0.45f, true)]
    [InlineData(1f, 0.5f, false)]
    [InlineData(2f, 0.2f, true)]
    [InlineData(2f, 0.25f, false)]
    [InlineData(0.5f, 0.95f, true)]
    [InlineData(0.5f, 1.0f, false)]
    public void A_clip_plays_for_its_length_divided_by_the_pitch(float pitch, float seconds, bool stillPlaying)
    {
        var s = Source();
        s.Pitch = pitch;
        s.Play();
        Assert.True(s.IsPlaying);
        // At pitch 2 the clip takes 0.5 / 2 = 0.25 s: still on after 0.2 s (12 frames), over after
        // 15 frames. At pitch 0.5 it takes 1.0 s. The end cases sit exactly on the boundary, so a
        // voice that ran one frame too long would fail.
        _host.StepSeconds(seconds);
        Assert.Equal(stillPlaying, s.IsPlaying);
    }

    [Fact]
    public void Playback_ignores_the_time_scale()
    {
        // Game time stands still at scale 0. A voice driven by scaled time would still be at its
        // start after these 30 frames.
        Time.TimeScale = 0f;
        var s = Source();
        s.Play();
        _host.StepSeconds(0.5f);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void A_looping_clip_keeps_playing_and_wraps_its_position()
    {
        var s = Source();
        s.Loop = true;
        s.Play();
        _host.StepSeconds(1.3f); // 78 frames = 1.3 s: two loops and 0.3 s in
        Assert.True(s.IsPlaying);
        // Compared to two decimals, because the position is the sum of 78 frame times less two
        // clip lengths of 0.5 s.
        Assert.Equal(0.3, s.Time, 2);
    }

    [Fact]
    public void A_clip_started_during_a_frame_starts_counting_from_the_next_frame()
    {
        var starter = new GameObject("line").AddComponent<StartsOnFirstFrame>();
        starter.Clip = HalfSecond();
        _host.Step(); // starts here
        // The clip needs 30 counted frames and 0.48 s is just under 29, so it still sounds here.
        // Two more steps bring it to 30 or beyond.
        _host.StepSeconds(0.48f);
        Assert.True(starter.Source!.IsPlaying);
        _host.Step(2);
        Assert.False(starter.Source.IsPlaying);
    }

    [Fact]
    public void A_queue_of_voice_lines_plays_each_line_after_the_previous_ends()
    {
        var radio = new GameObject("radio").AddComponent<LineQueue>();
        radio.Lines.Enqueue(AudioClip.Synthesize("a", 0.3, 8000, _ => 0.1f));
        radio.Lines.Enqueue(AudioClip.Synthesize("b", 0.2, 8000, _ => 0.1f));
        // 60 frames leave room for both lines, 18 and 12 frames long, and for the hand-over
        // between them.
        _host.StepSeconds(1f);
        Assert.Equal(expected, radio.Begun);
        // The first line lasts 0.3 s, which is 18 frames. The queue notices the end by polling in
        // Update, so up to two further frames are allowed before the second line begins.
        Assert.InRange(radio.StartFrames[1] - radio.StartFrames[0], 18, 20);
    }

    [Fact]
    public void One_shots_overlap_and_count_as_playing_until_the_longest_ends()
    {
        var s = Source(AudioClip.Synthesize("short", 0.1, 8000, _ => 0f));
        // The source's own clip lasts 0.1 s and the shot 0.5 s. At 0.2 s the clip is over and the
        // shot alone keeps IsPlaying true; at 0.5 s both have ended.
        s.PlayOneShot(HalfSecond(), 0.5f);
        s.Play();
        _host.StepSeconds(0.2f);
        Assert.True(s.IsPlaying); // the 0.5 s shot still sounds
        _host.StepSeconds(0.3f);
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void Stop_disable_and_destroy_end_playback()
    {
        var a = Source(); a.Play(); a.Stop();
        var b = Source(); b.Play(); b.Enabled = false;
        var c = Source(); c.Play(); Component.Destroy(c.GameObject);
        // The voice list is read after a whole frame, so the test does not demand that a voice
        // leaves it at the moment of the stop.
        _host.Step();
        Assert.False(a.IsPlaying);
        Assert.False(b.IsPlaying);
        // An empty list covers the destroyed source too, which has no IsPlaying check of its own
        // above.
        Assert.Empty(_host.World.GetSystem<AudioSystem>().Voices);
    }

    [Fact]
    public void Play_on_awake_starts_the_clip_without_a_call()
    {
        // PlayOnAwake must be set before Awake runs. Instantiate holds Awake back until the build
        // function has returned; a plain AddComponent on an active object would run it before the
        // flag could be set.
        var s = _host.World.Instantiate(new Template("ambience", o =>
        {
            var src = o.AddComponent<AudioSource>();
            src.Clip = HalfSecond();
            src.PlayOnAwake = true;
        }), null, null, null).GetComponent<AudioSource>()!;
        _host.Step();
        Assert.True(s.IsPlaying);
    }

    [Fact]
    public void Playing_with_no_clip_warns_once_and_plays_nothing()
    {
        var s = new GameObject("empty").AddComponent<AudioSource>();
        s.Play();
        // The second call is what tests "once": a warning per call would leave two entries and
        // fail Assert.Single.
        s.Play();
        Assert.False(s.IsPlaying);
        Assert.Single(_host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("no clip"));
    }

    [Fact]
    public void The_backend_hears_starts_volume_changes_and_the_natural_end()
    {
        var backend = new RecordingBackend();
        // Set before Play, so that the start is heard as well.
        AudioSystem.Backend = backend;
        var s = Source();
        s.Play();
        _host.Step();
        // Muting brings the effective volume to 0, and the next frame reports it as "update tone
        // 0". The clip then runs out within the 0.5 s, which gives "stop tone".
        s.Mute = true;
        _host.Step();
        _host.StepSeconds(0.5f);
        Assert.Equal(expectedArray, backend.Events);
    }

    // A source plays its next sounds on its finished voices: each must start from the top with its
    // own clip, volume and a new id, and leave the sounds still playing alone.
    [Fact]
    public void Sounds_played_after_others_finished_start_fresh_and_leave_the_playing_ones_alone()
    {
        var backend = new RecordingBackend();
        AudioSystem.Backend = backend;
        var s = Source(AudioClip.Synthesize("loop", 0.3, 8000, _ => 0f));
        var shortClip = AudioClip.Synthesize("short", 0.1, 8000, _ => 0f);
        var longClip = AudioClip.Synthesize("long", 1.0, 8000, _ => 0f);
        // Fetched once, before anything plays, and read again after each change. The test
        // therefore relies on Voices being a live view and not a snapshot.
        var voices = _host.World.GetSystem<AudioSystem>().Voices;
        s.PlayOneShot(shortClip, 0.2f);
        s.PlayOneShot(longClip, 0.9f);
        s.Play();
        // Belongs to a voice that ends within the first 0.35 s, so a later sound that carried this
        // id would be mistaken for the finished one.
        int firstId = voices[0].Id;
        // Outlasts the 0.1 s and 0.3 s clips but not the 1.0 s one, which leaves finished voices
        // ready for reuse beside a playing one.
        _host.StepSeconds(0.35f);
        Assert.Equal("long", Assert.Single(voices).Clip.Name);
        double longAt = voices[0].Position;

        s.Loop = true;
        s.Play();
        s.PlayOneShot(HalfSecond(), 0.5f);
        // The voice objects are kept and not looked up again, because the tone voice may have left
        // the list by the time its end is checked.
        var tone = voices.Single(v => v.Clip.Name == "tone");
        var loop = voices.Single(v => v.Clip.Name == "loop");
        Assert.Equal((0.0, 0.5f, true, false), (tone.Position, tone.VolumeScale, tone.Playing, tone.Paused));
        Assert.Equal((0.0, 1f, true), (loop.Position, loop.VolumeScale, loop.Playing));
        Assert.Equal(3, voices.Select(v => v.Id).Distinct().Count());
        Assert.DoesNotContain(firstId, voices.Select(v => v.Id));
        // Exact equality is right here: no frame has run since longAt was read, so starting other
        // sounds must not move this voice.
        Assert.Equal(longAt, voices.Single(v => v.Clip.Name == "long").Position);
        // The loop wraps once at 0.3 s and would wrap again at 0.6 s, while the tone ends at 0.5
        // s. The long clip reaches 0.9 s of its 1.0 s.
        _host.StepSeconds(0.55f);
        Assert.True(loop.Playing);
        Assert.False(tone.Playing);
        // Once for each Play and once more where the loop wrapped.
        Assert.Equal(3, backend.Events.Count(e => e == "play loop"));
        Assert.Single(backend.Events, e => e == "play tone");
    }

    /// <summary>
    /// Turns each backend call into a line of text, so a test can compare the whole sequence or
    /// count one kind of event. It plays nothing itself.
    /// </summary>
    private sealed class RecordingBackend : IAudioBackend
    {
        public readonly List<string> Events = new();
        public void Play(AudioVoice v) => Events.Add($"play {v.Clip.Name}");
        public void Stop(AudioVoice v) => Events.Add($"stop {v.Clip.Name}");
        public void SetPaused(AudioVoice v, bool paused) => Events.Add($"pause {paused}");
        public void Update(AudioVoice v) => Events.Add($"update {v.Clip.Name} {v.EffectiveVolume}");
    }

    /// <summary>
    /// Starts playback from inside a running frame, which a test body cannot do. Source stays null
    /// until the first frame has called Start.
    /// </summary>
    private sealed class StartsOnFirstFrame : Component
    {
        public AudioClip? Clip;
        public AudioSource? Source;
        protected override void Start()
        {
            Source = GameObject.AddComponent<AudioSource>();
            Source.Clip = Clip;
            Source.Play();
        }
    }

    /// <summary>
    /// Starts at most one line per Update and waits while the source plays. Begun and StartFrames
    /// grow together, so equal indexes describe the same line.
    /// </summary>
    private sealed class LineQueue : Component
    {
        public readonly Queue<AudioClip> Lines = new();
        public readonly List<string> Begun = new();
        public readonly List<int> StartFrames = new();
        private AudioSource? _src;
        protected override void Update()
        {
            // Created on the first Update and reused for later lines, so IsPlaying speaks of the
            // line started before.
            _src ??= GameObject.AddComponent<AudioSource>();
            if (_src.IsPlaying || Lines.Count == 0) return;
            _src.Clip = Lines.Dequeue();
            _src.Play();
            Begun.Add(_src.Clip.Name);
            StartFrames.Add(Time.FrameCount);
        }
    }
}

public class ClipLoadingTests : IDisposable
{
    /// <summary>
    /// No test here steps a frame. The host is needed because its log collects the loader's
    /// warnings.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>A WAVE file written by hand, with an extra chunk before the data as real tools write.</summary>
    private static byte[] Wav(short format, short channels, int rate, short bits, byte[] data, bool extraChunk = true)
    {
        // BinaryWriter writes numbers in little-endian order, as the WAVE format requires.
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // Placeholder for the RIFF size, which is known only when the file is complete and is
        // filled in at the end.
        w.Write(0);
        w.Write(Encoding.ASCII.GetBytes("WAVE"));
        w.Write(Encoding.ASCII.GetBytes("fmt "));
        // Size of the fmt body that follows: 2 + 2 + 4 + 4 + 2 + 2 = 16 bytes.
        w.Write(16);
        w.Write(format);
        w.Write(channels);
        w.Write(rate);
        // Bytes per second, then bytes per frame. For stereo 16-bit sound at rate 4 these are 16
        // and 4.
        w.Write(rate * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write(bits);
        if (extraChunk)
        {
            w.Write(Encoding.ASCII.GetBytes("LIST"));
            // The size field says 3 while four bytes follow. A reader that skips just three lands
            // on the padding byte and misses the data chunk.
            w.Write(3); // odd size: padded to 4
            w.Write(new byte[] { 1, 2, 3, 0 });
        }
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(data.Length);
        w.Write(data);
        w.Flush();
        var bytes = ms.ToArray();
        // The RIFF size leaves out the four-letter tag and the size field itself, hence the 8.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    private static byte[] Pcm16(params short[] s)
    {
        var b = new byte[s.Length * 2];
        for (int i = 0; i < s.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(i * 2), s[i]);
        return b;
    }

    [Fact]
    public void A_stereo_16_bit_file_gives_its_rate_channels_length_and_samples()
    {
        // Six interleaved values over two channels make 3 frames, and 3 / 4 is 0.75 s. Samples are
        // divided by 32768, so -32768 gives exactly -1 and 32767 stays just below 1.
        var clip = AudioClip.FromWav("shot", Wav(1, 2, 4, 16, Pcm16(16384, -32768, 0, 32767, -16384, 8192)))!;
        Assert.Equal((2, 4, 3), (clip.Channels, clip.SampleRate, clip.Frames));
        Assert.Equal(0.75, clip.Length, 6);
        Assert.Equal(new[] { 0.5f, -1f, 0f, 32767 / 32768f, -0.5f, 0.25f }, clip.Samples);
    }

    [Fact]
    public void A_float_file_is_read_as_is()
    {
        var data = new byte[12];
        BinaryPrimitives.WriteSingleLittleEndian(data, 0.25f);
        BinaryPrimitives.WriteSingleLittleEndian(data.AsSpan(4), -0.75f);
        BinaryPrimitives.WriteSingleLittleEndian(data.AsSpan(8), 1f);
        // Format 3 with 32 bits holds IEEE floats, so the values must come back without scaling.
        // Here the data chunk directly follows the fmt chunk.
        var clip = AudioClip.FromWav("f", Wav(3, 1, 22050, 32, data, extraChunk: false))!;
        Assert.Equal(new[] { 0.25f, -0.75f, 1f }, clip.Samples);
    }

    [Fact]
    public void A_synthesised_clip_survives_a_trip_through_a_wav_file_on_disk()
    {
        var original = SoundSynth.BoltClick();
        // A fresh name per run keeps parallel runs from writing the same file. The finally block
        // deletes it even when an assertion fails.
        var path = Path.Combine(Path.GetTempPath(), $"ridgeline-{Guid.NewGuid():N}.wav");
        File.WriteAllBytes(path, original.ToWav16());
        try
        {
            var loaded = AudioClip.Load(path)!;
            Assert.Equal((original.SampleRate, original.Channels, original.Frames), (loaded.SampleRate, loaded.Channels, loaded.Frames));
            // One 16-bit step is 1 / 32768, about 0.00003, so the tolerance allows roughly three
            // steps.
            for (int i = 0; i < original.Frames; i++)
                Assert.InRange(loaded.Samples![i] - original.Samples![i], -1e-4f, 1e-4f); // 16-bit quantisation only
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// An empty data chunk is just its 8-byte header, so cutting 8 bytes leaves a file with no data
    /// chunk at all. Zero channels would give frames of zero bytes, by which no length can be
    /// computed.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenFiles() => new()
    {
        { "empty", Array.Empty<byte>() },
        { "not a riff", Encoding.ASCII.GetBytes("OggS and some more bytes here") },
        { "no data chunk", Wav(1, 1, 8000, 16, Array.Empty<byte>())[..^8] },
        { "unsupported encoding", Wav(2, 1, 8000, 4, new byte[8]) },
        { "zero channels", Wav(1, 0, 8000, 16, new byte[8]) },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_wav_gives_no_clip_and_a_warning(string what, byte[] bytes)
    {
        Assert.Null(AudioClip.FromWav(what, bytes));
        // Exactly one entry: a loader that warned at two stages of the same failure would fail
        // here.
        Assert.Single(_host.Log.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void A_truncated_data_chunk_plays_what_is_there()
    {
        // Four samples take 8 bytes and the header still says so, but 5 remain after the cut. That
        // is two whole samples and one odd byte, which is dropped.
        var bytes = Wav(1, 1, 8000, 16, Pcm16(1, 2, 3, 4));
        var clip = AudioClip.FromWav("cut", bytes.AsSpan()[..^3])!;
        Assert.Equal(2, clip.Frames);
        Assert.Contains(_host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("cut short"));
    }

    [Fact]
    public void A_missing_file_gives_no_clip_and_a_warning()
    {
        Assert.Null(AudioClip.Load("/nowhere/at/all.wav"));
        Assert.Single(_host.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("/nowhere/at/all.wav"));
    }

    [Fact]
    public void An_ogg_vorbis_file_gives_its_length_from_the_last_page()
    {
        // Two pages: the identification header, then a final page whose granule is 66150 frames.
        var first = new byte[27 + 1 + 30];
        // An Ogg page has 27 fixed bytes, then a table of segment sizes, then the payload. Byte 26
        // holds the number of segments, here one, and byte 27 its size of 30, so the payload
        // begins at 28.
        Encoding.ASCII.GetBytes("OggS").CopyTo(first, 0);
        first[26] = 1;
        first[27] = 30;
        int p = 28;
        // The Vorbis identification packet: type 1, the word "vorbis", four version bytes left at
        // 0, the channel count at offset 11 and the sample rate at offset 12.
        first[p] = 1;
        Encoding.ASCII.GetBytes("vorbis").CopyTo(first, p + 1);
        first[p + 11] = 2;
        BinaryPrimitives.WriteInt32LittleEndian(first.AsSpan(p + 12), 44100);
        var last = new byte[27 + 1 + 10];
        Encoding.ASCII.GetBytes("OggS").CopyTo(last, 0);
        // The granule position sits at offset 6 of a page and counts frames from the start: 66150
        // / 44100 = 1.5 s.
        BinaryPrimitives.WriteInt64LittleEndian(last.AsSpan(6), 66150);
        last[26] = 1;
        last[27] = 10;
        var clip = AudioClip.FromOgg("music", first.Concat(last).ToArray())!;
        Assert.Equal((2, 44100, 1.5), (clip.Channels, clip.SampleRate, clip.Length));
        // The length comes from page headers alone; no sound is decoded, so there are no samples
        // to read.
        Assert.Null(clip.Samples);
    }

    [Fact]
    public void Stock_effects_are_the_same_every_time_and_stay_in_range()
    {
        foreach (var make in new Func<AudioClip>[] { SoundSynth.GunShot, SoundSynth.BoltClick, SoundSynth.CaseClink,
                     SoundSynth.Explosion, SoundSynth.UiClick, SoundSynth.RadioBlip })
        {
            var a = make();
            var b = make();
            // Two separate calls must agree sample for sample, so an effect that uses noise needs
            // a fixed seed.
            Assert.Equal(a.Samples, b.Samples);
            Assert.True(a.Length > 0.02 && a.Length < 3, a.Name);
            Assert.All(a.Samples!, v => Assert.InRange(v, -1f, 1f));
            Assert.Contains(a.Samples!, v => Math.Abs(v) > 0.05f); // audible, not silence
        }
    }
}
