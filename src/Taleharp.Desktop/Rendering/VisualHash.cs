/*
 * Folds the window rectangle, then each visited node's identity, rectangles and enabled
 * components' values, into one int. The order of the walk counts, so the same nodes visited in
 * another order normally give another result. HashCode is seeded per process, so compare results
 * only within one run.
 */
using System.Runtime.CompilerServices;
using Taleharp.Browser;
using Taleharp.Platform;
using Taleharp.Playback;
using Taleharp.Ui;
using Taleharp.Widgets;

namespace Taleharp.Desktop.Rendering;

/// <summary>A fingerprint of everything that is drawn; equal fingerprints mean the window would look the same.</summary>
public static class VisualHash
{
    public static int Compute(UiNode root, Rect window)
    {
        var hash = new HashCode();
        hash.Add(window);
        SceneWalker.Walk(root, window, (node, clip, rect, _) =>
        {
            // Identity, not content: swapping a node for an equal-looking new one normally changes
            // the result too.
            hash.Add(RuntimeHelpers.GetHashCode(node));
            hash.Add(rect);
            hash.Add(clip);
            foreach (var c in node.Components)
            {
                if (!c.Enabled)
                {
                    continue;
                }

                // Component types without a case add nothing here, so a newly drawn property must
                // be added or its changes go unnoticed.
                switch (c)
                {
                    case Image image:
                        hash.Add(image.Colour);
                        hash.Add(image.Picture);
                        hash.Add(image.CornerRadius);
                        break;
                    case TextLabel label:
                        hash.Add(label.Text);
                        hash.Add(label.TextColour);
                        hash.Add(label.FontSize);
                        hash.Add(label.Alignment);
                        break;
                    case Slider slider:
                        hash.Add(slider.Value);
                        break;
                    case SoundListing row:
                        hash.Add(row.IsPending);
                        break;
                    case AtmoSoundButton atmo:
                        hash.Add(atmo.IsPending);
                        break;
                }
            }
        });
        return hash.ToHashCode();
    }
}
