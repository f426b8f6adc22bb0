/*
 * Checks how the buffer floor is chosen from waiting: LoadFloor turns a waited share and a look
 * time in milliseconds into a floor, and CpuPressure reads that share from a pressure file or,
 * without one, from a load file. Look times are passed in and the files are written by the test
 * into a temporary folder, so nothing waits on a real clock. Both classes carry state from one
 * look to the next, so the order of calls within a test matters.
 */
using System.Text;
using Taleharp.Desktop.Audio;

namespace Taleharp.Desktop.Tests.Audio;

/// <summary>The buffer's floor follows the machine's load: up at once when tasks wait for cores, down only after a calm stretch.</summary>
public sealed class LoadFloorTests
{
    // (milliseconds, share waited or none, floor after) in order; calm 15, busy 40, calm for 30 s.
    public static TheoryData<string, (long At, double? Share, int Floor)[]> Runs() => new()
    {
        { "quiet", [(0, 0.003, 15), (1000, 0.01, 15), (2000, 0.049, 15)] },
        { "busy at once, down after 30 calm s", [(0, 0.003, 15), (1000, 0.10, 40), (2000, 0.01, 40), (31_000, 0.01, 40), (31_001, 0.01, 15)] },
        { "a share between the two keeps it busy", [(0, 0.08, 40), (20_000, 0.03, 40), (45_000, 0.03, 40), (50_000, 0.01, 40), (75_001, 0.01, 15)] },
        { "unknown share changes nothing", [(0, null, 15), (1000, 0.2, 40), (40_000, null, 40)] },
    };

    /// <summary>
    /// The calm stretch counts from the last look that was not calm and must be exceeded: busy at
    /// 1000 ms still gives 40 at 31 000 and gives 15 at 31 001. A share of 0.03 restarts that
    /// stretch while busy, yet 0.049 does not raise a calm floor.
    /// </summary>
    [Theory]
    [MemberData(nameof(Runs))]
    public void Floor_rises_with_waiting_and_falls_after_calm(string run, (long At, double? Share, int Floor)[] looks)
    {
        var floor = new LoadFloor(15, 40, TimeSpan.FromSeconds(30));
        foreach (var (at, share, expected) in looks)
        {
            Assert.True(expected == floor.Next(share, at), $"{run}: at {at} ms with {share} the floor should be {expected}");
        }
    }

    /// <summary>
    /// Only a "some" line at the start of the text counts. A total of 0 is a real reading, while a
    /// missing, empty or overflowing number gives null.
    /// </summary>
    [Theory]
    [InlineData("some avg10=0.29 avg60=0.32 avg300=0.32 total=1581300192\nfull avg10=0.00 avg60=0.00 avg300=0.00 total=0\n", 1581300192L)]
    [InlineData("some avg10=0.00 avg60=0.00 avg300=0.00 total=0", 0L)]
    [InlineData("full avg10=0.00 avg60=0.00 avg300=0.00 total=5\nsome total=7\n", null)]
    [InlineData("some avg10=0.29 avg60=0.32 avg300=0.32\n", null)]
    [InlineData("some total=\n", null)]
    [InlineData("some total=99999999999999999999999\n", null)]
    [InlineData("", null)]
    public void Pressure_line_is_read_or_refused(string text, long? total)
    {
        Assert.Equal(total, CpuPressure.ParseSomeTotal(Encoding.ASCII.GetBytes(text)));
    }

    [Fact]
    public void Share_is_the_stall_time_between_two_looks_and_the_load_stands_in_without_the_file()
    {
        var folder = Directory.CreateTempSubdirectory("taleharp-pressure-");
        try
        {
            var pressure = Path.Combine(folder.FullName, "cpu");
            var load = Path.Combine(folder.FullName, "loadavg");
            File.WriteAllText(pressure, "some avg10=0.00 avg60=0.00 avg300=0.00 total=1000000\nfull total=0\n");
            // Neither file exists when this reader is built, so the pressure file has to be found
            // at Sample; avg10=12.50 is a percentage and gives 0.125.
            using (var busyStart = new CpuPressure(Path.Combine(folder.FullName, "busy"), load, cores: 16))
            {
                File.WriteAllText(Path.Combine(folder.FullName, "busy"), "some avg10=12.50 avg60=3.00 avg300=1.00 total=77\n");
                Assert.Equal(0.125, busyStart.Sample(0)!.Value, 6);
            }

            File.WriteAllText(load, "12.00 3.00 1.00 1/300 42\n");
            using (var reader = new CpuPressure(pressure, load, cores: 16))
            {
                // The first look has no look before it: the kernel's ten-second average.
                Assert.Equal(0.0, reader.Sample(0)!.Value, 6);

                // 100 ms of waiting in a second: 10 %.
                File.WriteAllText(pressure, "some avg10=9.00 avg60=2.00 avg300=0.50 total=1100000\nfull total=0\n");
                // The total is in microseconds: (1 100 000 - 1 000 000) over 1000 ms is 0.10,
                // whereas avg10 would have given 0.09.
                Assert.Equal(0.10, reader.Sample(1000)!.Value, 6);

                // A counter that went back (a new boot's file, a wrap) gives no share rather than a wrong one.
                File.WriteAllText(pressure, "some total=5\n");
                Assert.Null(reader.Sample(2000));
            }

            // The first load figure over the cores: 12.00 / 16 = 0.75.
            using var fallback = new CpuPressure(Path.Combine(folder.FullName, "missing"), load, cores: 16);
            Assert.Equal(0.75, fallback.Sample(0)!.Value, 6);

            using var neither = new CpuPressure(Path.Combine(folder.FullName, "missing"), Path.Combine(folder.FullName, "missing too"), cores: 16);
            Assert.Null(neither.Sample(0));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
