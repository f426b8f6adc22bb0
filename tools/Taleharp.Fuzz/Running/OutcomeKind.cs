namespace Taleharp.Fuzz.Running;

/// <summary>What became of one input. Everything but <see cref="Ok"/> and <see cref="Refused"/> is a failure.</summary>
public enum OutcomeKind
{
    /// <summary>Opened and played to the end within every bound.</summary>
    Ok,

    /// <summary>Refused with an <see cref="InvalidDataException"/> that names the file, within the bounds.</summary>
    Refused,

    /// <summary>Another exception came out of opening or playing (the detail names its type).</summary>
    Escaped,

    /// <summary>Not done within the deadline; the worker was killed.</summary>
    Hang,

    /// <summary>Done, but after allocating more than 64 MB (and at most 100 MB).</summary>
    Alloc64,

    /// <summary>More than 100 MB allocated, or out of memory.</summary>
    Alloc100,

    /// <summary>A decoded sample beyond ±2, or a mixed one beyond ±1 after the limiter.</summary>
    Peak,

    /// <summary>A decoded or mixed sample that is NaN or infinite.</summary>
    NonFinite,

    /// <summary>The worker process died.</summary>
    Crash,
}
