/*
 * Checks how OutputRoutes maps each audio bus to an output as the list of outputs changes. Choose
 * stores a wish by sink name, SetSinks supplies the outputs present, and PlayingSink combines the
 * two: the chosen name when it is present, otherwise null for the default. Changed carries a line
 * of text, or null when there is nothing to say.
 */
using Taleharp.Audio;
using Taleharp.Platform;

namespace Taleharp.Tests.Platform;

public sealed class OutputRouteFallbackTests
{
    private static readonly OutputSink Speakers = new("alsa_output.speakers", "Built-in speakers");
    private static readonly OutputSink Headset = new("usb_headset", "USB headset");

    [Fact]
    public void A_bus_falls_back_while_its_output_is_gone_and_returns_when_it_comes_back()
    {
        var routes = new OutputRoutes();
        var lines = new List<string?>();
        routes.Changed += lines.Add;
        routes.SetSinks([Speakers, Headset]);
        routes.Choose(AudioBus.Music, Headset.Name);
        Assert.Equal(Headset.Name, routes.PlayingSink(AudioBus.Music));

        // The choice outlives its output: only PlayingSink turns null, so the bus can return
        // without being chosen again.
        routes.SetSinks([Speakers]);
        Assert.Null(routes.PlayingSink(AudioBus.Music));
        Assert.Equal(Headset.Name, routes.ChosenSink(AudioBus.Music));
        Assert.Equal("Music: \"usb_headset\" is gone; playing on the default output.", lines[^1]);

        routes.SetSinks([Speakers, Headset]);
        Assert.Equal(Headset.Name, routes.PlayingSink(AudioBus.Music));
        Assert.Equal("Music: back on \"USB headset\".", lines[^1]);

        // Buses left on the default never say anything about outputs coming and going.
        Assert.All(new[] { AudioBus.Atmosphere, AudioBus.Effects, AudioBus.Cue }, bus => Assert.Null(routes.PlayingSink(bus)));
    }

    [Fact]
    public void Choices_restored_before_the_first_list_take_their_outputs_without_a_word()
    {
        var routes = new OutputRoutes();
        var lines = new List<string?>();
        routes.Changed += lines.Add;

        routes.Choose(AudioBus.Atmosphere, "later");
        Assert.Null(routes.PlayingSink(AudioBus.Atmosphere));
        // An empty name means no choice and is read back as null.
        routes.Choose(AudioBus.Effects, "");
        Assert.Null(routes.ChosenSink(AudioBus.Effects));

        routes.SetSinks([new OutputSink("later", "Later")]);
        Assert.Equal("later", routes.PlayingSink(AudioBus.Atmosphere));
        // Two choices and the first list raised Changed three times, with no text. A sink found in
        // the first list was not lost before, so it is not announced.
        Assert.Equal([null, null, null], lines);

        // Once the server has listed its outputs, one that appears later is said.
        routes.Choose(AudioBus.Cue, "headphones");
        routes.SetSinks([new OutputSink("later", "Later"), new OutputSink("headphones", "Headphones")]);
        Assert.Equal("Cue: back on \"Headphones\".", lines[^1]);
    }
}
