using Taleharp.Ui;

namespace Taleharp.Mixes;

/// <summary>How the rows of the scene list look; the room's builder fills it from the room's look.</summary>
public sealed record SavedMixListLook(Colour Row, Colour Control, Colour Text, Colour TextDim, Colour Accent, Colour Danger, Colour TextOnColour, float TextSize, float SmallSize, float RowHeight);
