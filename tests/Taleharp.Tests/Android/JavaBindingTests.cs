/*
 * Checks how JavaBinder turns a Java method name and boxed arguments into a call on a typed C#
 * method, and which Java exception comes out when nothing fits. Some tests call the binder
 * directly on Probe, a small target whose results name the overload that ran. The others go
 * through AndroidObject calls on the emulated runtime, so the same rules are seen on the media
 * player's real signatures.
 */
using Taleharp.Android;
using Taleharp.Platform;

namespace Taleharp.Tests.Android;

/// <summary>How a call by Java name and boxed arguments finds its typed method.</summary>
public sealed class JavaBindingTests : IDisposable
{
    private readonly EmulatedAndroidFixture _android = new();

    public void Dispose() => _android.Dispose();

    /// <summary>
    /// Argument lists with the signature that must win. A short or a char has no overload of its
    /// own and goes to int, its nearest widening, though long and double would take it too; a float
    /// goes to double. Null fits just the string overload, as the others take value types. For [1,
    /// 2] both two-argument overloads apply, and "int, long" wins because its first argument needs
    /// no conversion.
    /// </summary>
    public static TheoryData<object?[], string> Overloads => new()
    {
        { [5], "int" },
        { [5L], "long" },
        { [(short)5], "int" },
        { ['x'], "int" },
        { [2.5f], "double" },
        { [null], "string" },
        { ["a"], "string" },
        { [1, 2L], "int, long" },
        { [1, 2], "int, long" },
        { [1L, 2L], "long, long" },
    };

    [Theory]
    [MemberData(nameof(Overloads))]
    public void AnOverload_IsChosenByArity_ThenByTheNearestConversion(object?[] args, string chosen) =>
        Assert.Equal(chosen, new JavaBinder().Call(new Probe(), "pick", args));

    [Fact]
    public void ANumberThatDoesNotWiden_StillConverts_WhenItFits_AsTheOldBridgeDid()
    {
        var binder = new JavaBinder();

        // There is no long overload to prefer here, so the value decides: 7 fits an int and is
        // narrowed, while long.MaxValue does not and is refused instead of being cut down to its
        // low bits.
        Assert.Equal("int 7", binder.Call(new Probe(), "only", [7L]));
        var e = Assert.Throws<AndroidException>(() => binder.Call(new Probe(), "only", [long.MaxValue]));
        Assert.Equal("java.lang.IllegalArgumentException: only: argument 1 is Int64, not Int32", e.Message);
    }

    /// <summary>
    /// Assert.Throws wants the exact type, so a reflection wrapper such as
    /// TargetInvocationException around the method's own exception would fail this.
    /// </summary>
    [Fact]
    public void AnExceptionInsideTheMethod_ComesOutAsItWasThrown() =>
        Assert.Throws<InvalidOperationException>(() => new JavaBinder().Call(new Probe(), "fail", []));

    /// <summary>
    /// Being public is not enough: without the JavaMethod attribute the binder reports the method
    /// as missing, just as it does for an unknown name.
    /// </summary>
    [Fact]
    public void AnUnmarkedPublicMethod_IsNotJava() =>
        Assert.Equal("java.lang.NoSuchMethodError", Assert.Throws<AndroidException>(() => new JavaBinder().Call(new Probe(), "Hidden", [])).JavaClassName);

    [Fact]
    public void AnIntGiven_WhereTheDescriptorRangeIsDeclaredLong_Widens()
    {
        var path = _android.Asset("a.ogg", 1.5);
        var fd = _android.Runtime.CurrentActivity.Call<AndroidObject>("getAssets").Call<AndroidObject>("openFd", "a.ogg");
        var player = _android.Runtime.New("android.media.MediaPlayer");

        // The offset and the length are both passed as int, where the descriptor overload declares
        // long. The 1,500 ms read back below shows that the range arrived intact, since the asset
        // lasts 1.5 s.
        player.Call("setDataSource", fd.Call<AndroidObject>("getFileDescriptor"), 0, (int)new FileInfo(path).Length);
        player.Call("prepare");

        Assert.Equal(1500, player.Call<int>("getDuration"));
    }

    /// <summary>
    /// Exact messages for calls that fit nothing. A wrong name or a wrong number of arguments gives
    /// NoSuchMethodError, even when the name exists with other counts. Once the count matches, a
    /// wrong type gives IllegalArgumentException, which names the argument counting from 1 and uses
    /// .NET type names. The [null] case passes an array holding one null, so it counts as one
    /// argument rather than none.
    /// </summary>
    public static TheoryData<string, Func<AndroidObject, AndroidObject, object>> Refusals => new()
    {
        {
            "java.lang.NoSuchMethodError: no method setDataSourceX with 0 argument(s) in android.media.MediaPlayer",
            (p, _) => p.Call<object>("setDataSourceX")
        },
        {
            "java.lang.NoSuchMethodError: no method setDataSource with 2 argument(s) in android.media.MediaPlayer",
            (p, fd) => p.Call<object>("setDataSource", fd, 0L)
        },
        {
            "java.lang.IllegalArgumentException: setDataSource: argument 2 is String, not Int64",
            (p, fd) => p.Call<object>("setDataSource", fd, "0", 10L)
        },
        {
            "java.lang.IllegalArgumentException: setDataSource: argument 1 is EmulatedActivity, not EmulatedFileDescriptor",
            (p, _) => p.Call<object>("setDataSource", p.Bridge.CurrentActivity, 0L, 10L)
        },
        {
            "java.lang.IllegalArgumentException: setDataSource: argument 1 is null, not String",
            (p, _) => p.Call<object>("setDataSource", [null])
        },
        {
            "java.lang.IllegalArgumentException: setLooping: argument 1 is Int32, not Boolean",
            (p, _) => p.Call<object>("setLooping", 1)
        },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void ACallThatFitsNoMethod_IsRefusedInJavasWords(string message, Func<AndroidObject, AndroidObject, object> call)
    {
        _android.Asset("a.ogg", 0.5);
        var fd = _android.Runtime.CurrentActivity.Call<AndroidObject>("getAssets").Call<AndroidObject>("openFd", "a.ogg").Call<AndroidObject>("getFileDescriptor");
        var player = _android.Runtime.New("android.media.MediaPlayer");

        var e = Assert.Throws<AndroidException>(() => call(player, fd));

        Assert.Equal(message, e.Message);
        // Still Idle: a refused call must not have reached the player and moved it on to another
        // state.
        Assert.Equal(MediaPlayerState.Idle, _android.Runtime.Players.Single().State);
    }

    [Fact]
    public void AJavaObject_IsHandedOutUnderOneHandle()
    {
        var activity = _android.Runtime.CurrentActivity;

        // Same compares references, so the second call has to return the wrapper made for the
        // first, not an equal new one.
        Assert.Same(activity.Call<AndroidObject>("getAssets"), activity.Call<AndroidObject>("getAssets"));
    }

    /// <summary>
    /// Each pick overload returns its own parameter list, which lets a test read from the result
    /// which one the binder chose. Changing a signature here means changing the expected strings in
    /// Overloads.
    /// </summary>
    private sealed class Probe() : JavaObject("com.example.Probe")
    {
        [JavaMethod]
        public string pick(int value) => "int";

        [JavaMethod]
        public string pick(long value) => "long";

        [JavaMethod]
        public string pick(double value) => "double";

        [JavaMethod]
        public string pick(string? value) => "string";

        [JavaMethod]
        public string pick(long a, long b) => "long, long";

        [JavaMethod]
        public string pick(int a, long b) => "int, long";

        [JavaMethod]
        public string only(int value) => $"int {value}";

        [JavaMethod]
        public void fail() => throw new InvalidOperationException("from inside");

        public void Hidden()
        {
        }
    }
}
