namespace Taleharp.Music;

/// <summary>What the music queue plays when a track ends.</summary>
public enum QueueMode
{
    /// <summary>The list once, in order; the queue ends after its last track.</summary>
    Off,

    /// <summary>The list in order, again and again.</summary>
    RepeatAll,

    /// <summary>The same track again; next and previous still move through the list.</summary>
    RepeatOne,

    /// <summary>Every track once in a random order, then a fresh order.</summary>
    Shuffle,
}
