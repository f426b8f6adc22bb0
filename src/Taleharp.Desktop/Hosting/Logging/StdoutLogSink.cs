/*
 * Writes each log line to standard output unchanged, without a time stamp.
 */
using Taleharp.Platform;

namespace Taleharp.Desktop.Hosting.Logging;

public sealed class StdoutLogSink : ILogSink
{
    public void Write(string line) => Console.Out.WriteLine(line);
}
