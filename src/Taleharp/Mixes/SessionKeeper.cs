using System.Globalization;
using Taleharp.Mix;
using Taleharp.Platform;
using Taleharp.Ui;
using Taleharp.Widgets;

namespace Taleharp.Mixes;

/// <summary>
/// Keeps the whole mix for the next run, and offers the one kept by the last. While anything
/// changes it writes the mix at most every <see cref="WriteIntervalSeconds"/> on the frame's clock
/// (a playing channel changes all the time, so a crash loses at most that much of its place), and
/// not at all while nothing does; at exit the host has it written once more. At start the last
/// session is offered by the "Resume" button until it is used or anything else is played (then
/// it is written over as the new mix changes), or brought back at once where the game master chose so.
/// A stored text that is no session is set aside and said in the log, and the app starts without it.
/// </summary>
public sealed class SessionKeeper : Component
{
    /// <summary>Whether the last session comes back by itself at start, in the preference file.</summary>
    public const string ResumeAtStartKey = "Taleharp.ResumeAtStart";

    public const double WriteIntervalSeconds = 5;

    /// <summary>The fade the resumed channels come up with.</summary>
    public const double ResumeFadeSeconds = 1.0;

    public const string SessionName = "Last session";

    // How often the mix is looked at for a change: often enough that a change waits for the
    // write interval, not for the look.
    private const double CheckSeconds = 1;

    public required MixRecall mixer;

    public required MasterVolumeControl master;

    public required AutoDuck duck;

    /// <summary>The top bar's "Resume" button, shown while the last session is offered.</summary>
    public UiNode? resumeButton;

    /// <summary>The settings' switch of <see cref="ResumeAtStart"/>.</summary>
    public TextLabel? resumeAtStartLabel;

    private string? _written;
    private double _lastWrite = double.NegativeInfinity;
    private double _nextCheck = double.NegativeInfinity;
    private string? _writeProblem;
    private string? _offerNotice;
    private bool _started;

    /// <summary>The last run's session, offered until it is resumed or something else is played.</summary>
    public LastSession? Offered { get; private set; }

    /// <summary>Raised with a line for the notice at the top of the screen, and when it is gone.</summary>
    public event Action<string>? Notice;

    public event Action<string>? NoticeGone;

    /// <summary>Raised as the "Resume" button shows (true) and goes.</summary>
    public event Action<bool>? OfferShown;

    public bool ResumeAtStart
    {
        get => Services.Prefs.GetInt(ResumeAtStartKey) == 1;
        set => Services.Prefs.SetInt(ResumeAtStartKey, value ? 1 : 0);
    }

    public void ToggleResumeAtStart()
    {
        ResumeAtStart = !ResumeAtStart;
        Log.Write(ResumeAtStart ? "Resume at start: on" : "Resume at start: off");
        ShowOption();
    }

    /// <summary>What is kept now: the channels, playing or paused, the volumes, the one-shots, the master, mute, auto-duck and the queue.</summary>
    public LastSession Capture() => new(
        mixer.CaptureAll(SessionName),
        master.slider.Value,
        master.IsMuted,
        duck.IsOn,
        duck.DucksAtmosphere);

    /// <summary>Brings the offered session back, the channels fading in; nothing when none is offered.</summary>
    public void Resume()
    {
        if (Offered is not { } session)
        {
            return;
        }

        Withdraw();
        mixer.Recall(session.Mix, ResumeFadeSeconds, SessionName);

        // The fader first: moving it unmutes, as a hand moving it would.
        master.slider.Value = session.MasterVolume;
        if (session.Muted != master.IsMuted)
        {
            master.ToggleMute();
        }

        duck.IsOn = session.AutoDuck;
        duck.DucksAtmosphere = session.AutoDuckAtmosphere;

        Log.Write($"Last session resumed: {Describe(mixer.CaptureAll(SessionName))}");
    }

    /// <summary>Writes the mix now if it changed, whatever the interval (at exit); nothing while the last session is still offered.</summary>
    public void Keep()
    {
        if (_started && Offered is null)
        {
            WriteIfChanged(Scene.LastFrame.Time, force: true);
        }
    }

    protected override void OnStart()
    {
        _started = true;
        ShowOption();
        resumeButton?.SetActive(false);
        if (Services.Session is not { } file)
        {
            return;
        }

        string? text;
        try
        {
            text = file.Read();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"Last session: it cannot be read ({e.Message}); the app starts without it.");
            return;
        }

        if (text is null)
        {
            return;
        }

        try
        {
            var session = LastSessionFormat.Read(text, SessionName);
            _written = text;
            if (session.HoldsSound)
            {
                Offer(session);
            }
        }
        catch (InvalidDataException e)
        {
            SetAside(file, e.Message);
        }
    }

    protected override void OnFrame(FrameTime time)
    {
        if (Offered is not null)
        {
            if (ResumeAtStart)
            {
                Log.Write("Last session: resumed at start, as the settings ask.");
                Resume();
            }
            else if (SomethingSounds())
            {
                Log.Write("Last session: no longer offered, something else was played.");
                Withdraw();
            }

            return;
        }

        if (time.Time < _nextCheck)
        {
            return;
        }

        _nextCheck = time.Time + CheckSeconds;
        WriteIfChanged(time.Time, force: false);
    }

    private void WriteIfChanged(double now, bool force)
    {
        if (Services.Session is not { } file)
        {
            return;
        }

        var text = LastSessionFormat.Write(Capture());
        if (text == _written)
        {
            return;
        }

        if (now < _lastWrite + WriteIntervalSeconds && !force)
        {
            _nextCheck = _lastWrite + WriteIntervalSeconds;
            Scene.WantFrameWithin(_nextCheck - now);
            return;
        }

        _lastWrite = now;
        try
        {
            file.Write(text);
            _written = text;
            _writeProblem = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Said once, not at every try: the mix is tried again after the interval.
            if (_writeProblem != e.Message)
            {
                _writeProblem = e.Message;
                Log.Write($"Last session: it cannot be written ({e.Message}); tried again in {WriteIntervalSeconds:0} s.");
            }
        }
    }

    private bool SomethingSounds() =>
        mixer.audio.Strips.Any(s => s.Channel.IsPlaying) || mixer.oneShots?.ArmedOneShots.Count > 0;

    private void Offer(LastSession session)
    {
        Offered = session;
        resumeButton?.SetActive(true);
        OfferShown?.Invoke(true);
        _offerNotice = $"Last session: {SavedMixPanel.Summary(session.Mix)}. \"Resume\" brings it back.";
        Notice?.Invoke(_offerNotice);
        Log.Write($"Last session offered: {Describe(session.Mix)}");
    }

    private void Withdraw()
    {
        Offered = null;
        resumeButton?.SetActive(false);
        OfferShown?.Invoke(false);
        if (_offerNotice is { } text)
        {
            _offerNotice = null;
            NoticeGone?.Invoke(text);
        }
    }

    private void SetAside(ISessionFile file, string why)
    {
        try
        {
            var aside = file.SetAside();
            Log.Write($"Last session: the stored session could not be read ({why}); it is kept aside as {aside} and the app starts without it.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"Last session: the stored session could not be read ({why}) nor set aside ({e.Message}); the app starts without it and writes over it.");
        }
    }

    private void ShowOption()
    {
        if (resumeAtStartLabel is { } label)
        {
            label.Text = ResumeAtStart ? "Resume the last session at start: on" : "Resume the last session at start: off";
        }
    }

    /// <summary>The channels with their places and whether they play, for the log.</summary>
    private static string Describe(SavedMix mix)
    {
        static string Channel(string what, SavedChannel? c) =>
            c is null ? $"{what} silent" : string.Create(CultureInfo.InvariantCulture, $"{what} \"{c.SoundName}\" at {c.PositionSeconds:0.0} s{(c.Paused ? ", paused" : "")}");

        var shots = mix.OneShots?.Count ?? 0;
        return $"{Channel("atmosphere", mix.Atmosphere)}, {Channel("music", mix.Music)}, {shots} one-shot{(shots == 1 ? "" : "s")}";
    }
}
