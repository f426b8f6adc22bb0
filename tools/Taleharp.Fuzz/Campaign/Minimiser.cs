namespace Taleharp.Fuzz.Campaign;

/// <summary>
/// Delta debugging by removal: cuts the input into chunks and drops any chunk whose removal
/// keeps the failure, halving the chunk size when none can go, until single bytes are tried or
/// the budget of tries runs out. Every candidate is repaired first (Ogg checksums), so a cut
/// does not just turn the failure into a skipped page.
/// </summary>
internal static class Minimiser
{
    public static async Task<byte[]> MinimiseAsync(byte[] input, Func<byte[], Task<bool>> stillFails, int budget, Func<byte[], byte[]>? repair = null)
    {
        var current = input;
        var tries = 0;
        var parts = 2;
        while (current.Length >= 2 && tries < budget)
        {
            var chunk = (current.Length + parts - 1) / parts;
            var removed = false;
            for (var start = 0; start < current.Length && tries < budget; start += chunk)
            {
                var end = Math.Min(current.Length, start + chunk);
                byte[] candidate = [.. current.AsSpan(0, start), .. current.AsSpan(end)];
                if (repair is not null)
                {
                    candidate = repair(candidate);
                }

                tries++;
                if (candidate.Length < current.Length && await stillFails(candidate))
                {
                    current = candidate;
                    removed = true;

                    // Try the same chunk size again on what is left, from where the cut was.
                    parts = Math.Max(parts - 1, 2);
                    break;
                }
            }

            if (!removed)
            {
                if (chunk == 1)
                {
                    break;
                }

                parts = Math.Min(parts * 2, current.Length);
            }
        }

        return current;
    }
}
