using Taleharp.Ui;

namespace Taleharp.Mix;

/// <summary>How the rows of the armed one-shots look; the room's builder fills it from the room's look.</summary>
public sealed record OneShotListLook(Colour Row, Colour Chosen, Colour Text, Colour TextDim, float TextSize, float SmallSize, float RowHeight);
