using System.Diagnostics;
using System.Globalization;
using System.Text;
using Taleharp.Audio;
using Taleharp.Desktop.OwnSounds;
using Taleharp.OwnSounds;
using Taleharp.Platform;

// How long the own sounds take to start with a long list: the list read, the library made (names
// checked and made unique), and one category's names listed. Each size twice: distinct names, and
// every entry under one name (the worst case for making names unique).
var sizes = args.Length > 0 ? args.Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray() : [1_000, 10_000, 30_000, 100_000];
var root = Directory.CreateTempSubdirectory("taleharp-own-start-").FullName;
try
{
    using var audio = new MixerAudioOutput(decodeInBackground: false);
    Console.WriteLine("entries  names    folder ms  library ms  list ms");
    foreach (var n in sizes)
    {
        foreach (var same in new[] { false, true })
        {
            var folder = Path.Combine(root, $"{n}-{same}");
            Directory.CreateDirectory(folder);
            var json = new StringBuilder("{\"version\":1,\"sounds\":[");
            for (var i = 0; i < n; i++)
            {
                var name = same ? "Rain" : "Rain " + i.ToString(CultureInfo.InvariantCulture);
                var file = i.ToString("x64", CultureInfo.InvariantCulture) + ".ogg";
                json.Append(i == 0 ? "" : ",").Append("{\"name\":\"").Append(name).Append("\",\"type\":\"Atmosphere\",\"file\":\"").Append(file).Append("\",\"gainDb\":-3}");
            }

            File.WriteAllText(Path.Combine(folder, OwnSoundFolder.ListName), json.Append("]}").ToString());
            var clock = Stopwatch.StartNew();
            var files = new OwnSoundFolder(folder, audio, _ => { });
            var read = clock.Elapsed.TotalMilliseconds;
            var library = new OwnSoundLibrary(files, new PlatformLog());
            var made = clock.Elapsed.TotalMilliseconds;
            var names = library.NamesOf("Atmosphere");
            var listed = clock.Elapsed.TotalMilliseconds;
            if (names.Count != n)
            {
                throw new InvalidOperationException($"{names.Count} names of {n}");
            }

            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{n,7}  {(same ? "one" : "distinct"),-8} {read,8:0}  {made - read,10:0}  {listed - made,7:0}"));
        }
    }
}
finally
{
    Directory.Delete(root, recursive: true);
}
