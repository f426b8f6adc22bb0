/*
 * Checks volume curves laid over an emulated player's voice, reading each gain both from the
 * shaper and from the voice's numbered stages. Curves and operations are built through the Java
 * builder classes by the helpers at the end, then handed to createVolumeShaper, apply or replace.
 * The player is prepared before it is given shapers. Time is moved with Host.Audio.Advance, so the
 * curves follow the audio clock.
 */
using Taleharp.Android;
using Taleharp.Platform;
using Taleharp.Testing;

namespace Taleharp.Tests.Android;

/// <summary>The emulated VolumeShaper: a gain stage of the player's voice, moved by the mixer, several multiplying.</summary>
public sealed class EmulatedVolumeShaperTests : IDisposable
{
    private const int Linear = 1;
    /// <summary>
    /// With this interpolator a curve from 0 to 1 has the volume sin(x · π/2) at x, where Linear
    /// would give x itself.
    /// </summary>
    private const int EqualPower = 102;

    private readonly EmulatedAndroidFixture _android = new();

    private EmulatedAndroidRuntime Runtime => _android.Runtime;

    private HeadlessHost Host => _android.Host;

    public void Dispose() => _android.Dispose();

    [Fact]
    public void Shapers_move_on_the_audio_clock_multiply_start_from_an_offset_and_join_where_the_last_curve_got_to()
    {
        var player = _android.PlayerOn("a.ogg", 5);
        player.Call("prepare");

        // Made before the first start: the curve's first volume holds from the first sample.
        var fade = player.Call<AndroidObject>("createVolumeShaper", Configuration(1f, 0f, 1000, Linear));
        // Creating the shaper has already given the player its voice, although start has not been
        // called.
        var voice = Runtime.Players.Single().Voice!;
        Assert.Equal(1f, fade.Call<float>("getVolume"));
        var dip = player.Call<AndroidObject>("createVolumeShaper", Configuration(0f, 1f, 1000, EqualPower));
        // An offset of 0.5 sets the dip out from the middle of its curve, while the fade below
        // begins at its first point.
        dip.Call("apply", Operation(0.5f));
        fade.Call("apply", Play());
        player.Call("start");

        Host.Audio.Advance(0.25);
        Assert.Equal(0.75f, fade.Call<float>("getVolume"), 3);
        // The dip stands at 0.5 + 0.25 = 0.75 of its curve, so its volume is about 0.924. The fade
        // has fallen from 1 to 0.75, and the two stages multiply to about 0.693.
        Assert.Equal(MathF.Sin(0.75f * MathF.PI / 2), dip.Call<float>("getVolume"), 3);
        Assert.Equal(0.75f * MathF.Sin(0.75f * MathF.PI / 2), voice.GainOf(0) * voice.GainOf(1), 3);

        // Joined, the new curve sets out from 0.75 rather than its own first point.
        fade.Call("replace", Configuration(0f, 0.25f, 500, Linear), Play(), true);
        // Half of the 500 ms curve takes the fade half way from 0.75 to 0.25, which is 0.5.
        Host.Audio.Advance(0.25);
        Assert.Equal(0.5f, fade.Call<float>("getVolume"), 3);
        // Only 250 ms of the curve are left, so this runs past its end and shows that the last
        // volume holds.
        Host.Audio.Advance(0.5);
        Assert.Equal(0.25f, fade.Call<float>("getVolume"), 3);

        // A closed shaper lets its stage go back to full and answers nothing more.
        fade.Call("close");
        Assert.Equal(1f, voice.GainOf(0));
        Assert.Equal("java.lang.IllegalStateException", Assert.Throws<AndroidException>(() => fade.Call<float>("getVolume")).JavaClassName);
    }

    [Fact]
    public void A_player_has_as_many_shapers_as_its_voice_has_stages_and_a_closed_one_frees_its_stage()
    {
        var player = _android.PlayerOn("a.ogg", 1);
        player.Call("prepare");
        // ToList creates all four shapers now, filling the voice's stages before the fifth is
        // tried, and keeps them for closing by index.
        var shapers = Enumerable.Range(0, 4).Select(_ => player.Call<AndroidObject>("createVolumeShaper", Configuration(1f, 1f, 100, Linear))).ToList();

        Assert.Equal("java.lang.IllegalStateException", Assert.Throws<AndroidException>(() => player.Call<AndroidObject>("createVolumeShaper", Configuration(1f, 1f, 100, Linear))).JavaClassName);
        shapers[2].Call("close");
        player.Call<AndroidObject>("createVolumeShaper", Configuration(0.5f, 0.5f, 100, Linear));
        // The new shaper took stage 2, the one freed by closing shapers[2]; its flat curve at 0.5
        // tells it from the others at 1.
        Assert.Equal(0.5f, Runtime.Players.Single().Voice!.GainOf(2));

        player.Call("release");
        // Releasing the player ends its shapers too, even those never closed themselves.
        Assert.Equal("java.lang.IllegalStateException", Assert.Throws<AndroidException>(() => shapers[0].Call("apply", Play())).JavaClassName);
    }

    /// <summary>
    /// Every case receives both builders and spoils one setting on one of them; the text only names
    /// the case.
    /// </summary>
    public static TheoryData<string, Action<AndroidObject, AndroidObject>> BadArguments => new()
    {
        { "three points", (c, _) => c.Call("setCurve", new[] { 0f, 0.5f, 1f }, new[] { 1f, 0.5f, 0f }) },
        { "not from 0 to 1", (c, _) => c.Call("setCurve", new[] { 0f, 2f }, new[] { 1f, 0f }) },
        { "a volume above 1", (c, _) => c.Call("setCurve", new[] { 0f, 1f }, new[] { 1f, 1.5f }) },
        { "an unknown interpolator", (c, _) => c.Call("setInterpolatorType", 7) },
        { "a negative duration", (c, _) => c.Call("setDuration", -1L) },
        { "an offset past the end", (_, o) => o.Call("setXOffset", 1.5f) },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void What_the_emulated_shaper_cannot_do_is_refused_as_an_illegal_argument(string what, Action<AndroidObject, AndroidObject> call)
    {
        var configuration = Runtime.New("android.media.VolumeShaper$Configuration$Builder");
        var operation = Runtime.New("android.media.VolumeShaper$Operation$Builder");

        var e = Assert.Throws<AndroidException>(() => call(configuration, operation));

        // Assert.True is used for its message, which names the failing case.
        Assert.True(e.JavaClassName == "java.lang.IllegalArgumentException", what);
    }

    /// <summary>
    /// The curve has two points, at 0 and 1 of the duration. Each setter returns a builder, so the
    /// calls can be chained.
    /// </summary>
    private AndroidObject Configuration(float from, float to, long millis, int interpolator) =>
        Runtime.New("android.media.VolumeShaper$Configuration$Builder")
            .Call<AndroidObject>("setCurve", new[] { 0f, 1f }, new[] { from, to })
            .Call<AndroidObject>("setInterpolatorType", interpolator)
            .Call<AndroidObject>("setDuration", millis)
            .Call<AndroidObject>("build");

    /// <summary>
    /// The offset is a fraction of the curve, not a time: 0.5 on a 1000 ms curve starts 500 ms in.
    /// </summary>
    private AndroidObject Operation(float xOffset) =>
        Runtime.New("android.media.VolumeShaper$Operation$Builder").Call<AndroidObject>("setXOffset", xOffset).Call<AndroidObject>("build");

    private AndroidObject Play() => Runtime.GetStatic<AndroidObject>("android.media.VolumeShaper$Operation", "PLAY");
}
