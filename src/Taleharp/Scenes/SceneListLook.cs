using Taleharp.Platform;

namespace Taleharp.Scenes;

/// <summary>How the rows of the scene list look; the room's builder fills it from the room's look.</summary>
public sealed record SceneListLook(Colour Row, Colour Control, Colour Text, Colour TextDim, Colour Accent, Colour Danger, Colour TextOnColour, float TextSize, float SmallSize, float RowHeight);
