using System.Text;

namespace Engine.Tests;

/// <summary>
/// Feeds a decoder inputs made by mutating sound ones, from a fixed seed so every run meets the
/// same inputs. A case fails when the decoder throws anything but its documented errors, or
/// allocates more than the bound while reading one input. The number of cases is a setting
/// (TRAINRUN_FUZZ_CASES, default 1500 a decoder) so a longer search can be made by hand.
/// </summary>
public static class Fuzzer
{
    public static int Cases => int.TryParse(Environment.GetEnvironmentVariable("TRAINRUN_FUZZ_CASES"), out var n) && n > 0 ? n : 1500;

    /// <summary>Runs <paramref name="decode"/> on mutations of <paramref name="seeds"/>; <paramref name="documented"/> tells the decoder's own errors.</summary>
    public static void Run(string name, byte[][] seeds, Action<byte[]> decode, Func<Exception, bool> documented, int seed = 1234, long maxBytesPerCase = 64L * 1024 * 1024)
    {
        var random = new Random(seed);
        for (int i = 0; i < Cases; i++)
        {
            var input = Mutate(seeds[random.Next(seeds.Length)], random);
            long before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                decode(input);
            }
            catch (Exception e) when (!documented(e))
            {
                Assert.Fail($"{name} case {i}: {e.GetType().Name}: {e.Message}\ninput: {Show(input)}\n{e.StackTrace}");
            }
            catch (Exception)
            {
                // The documented error path.
            }
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(used <= maxBytesPerCase, $"{name} case {i}: {used} bytes allocated for a {input.Length}-byte input\ninput: {Show(input)}");
        }
    }

    public static byte[][] Texts(params string[] seeds) => Array.ConvertAll(seeds, Encoding.UTF8.GetBytes);

    /// <summary>One to four edits: flipped bits, bytes of special meaning, cut, repeated, inserted or swapped runs.</summary>
    public static byte[] Mutate(byte[] seed, Random random)
    {
        var bytes = new List<byte>(seed);
        int edits = random.Next(1, 5);
        for (int e = 0; e < edits; e++)
        {
            int at = bytes.Count == 0 ? 0 : random.Next(bytes.Count);
            switch (random.Next(8))
            {
                case 0 when bytes.Count > 0:
                    bytes[at] ^= (byte)(1 << random.Next(8));
                    break;
                case 1 when bytes.Count > 0:
                    bytes[at] = s_special[random.Next(s_special.Length)];
                    break;
                case 2 when bytes.Count > 0:
                    bytes.RemoveRange(at, Math.Min(random.Next(1, 16), bytes.Count - at));
                    break;
                case 3:
                    bytes.InsertRange(at, s_tokens[random.Next(s_tokens.Length)]);
                    break;
                case 4 when bytes.Count > 0:
                    int length = Math.Min(random.Next(1, 32), bytes.Count - at);
                    var run = bytes.GetRange(at, length);
                    bytes.InsertRange(random.Next(bytes.Count), run);
                    break;
                case 5 when bytes.Count > 4:
                    // A 32-bit number of special meaning written over four bytes, either byte order.
                    var value = BitConverter.GetBytes(s_numbers[random.Next(s_numbers.Length)]);
                    if (random.Next(2) == 0) Array.Reverse(value);
                    int start = random.Next(bytes.Count - 3);
                    for (int k = 0; k < 4; k++) bytes[start + k] = value[k];
                    break;
                case 6 when bytes.Count > 0:
                    bytes.RemoveRange(at, bytes.Count - at);
                    break;
                default:
                    bytes.Insert(at, (byte)random.Next(256));
                    break;
            }
        }
        return [.. bytes];
    }

    private static string Show(byte[] input) =>
        input.Length <= 400 ? Convert.ToHexString(input) : Convert.ToHexString(input, 0, 400) + $"... ({input.Length} bytes)";

    private static readonly byte[] s_special = [0x00, 0xFF, 0x7F, 0x80, (byte)'"', (byte)'\\', (byte)'{', (byte)'}', (byte)'[', (byte)']', (byte)',', (byte)':', 0xC0, 0xED, 0xEF];

    private static readonly int[] s_numbers = [0, -1, 1, int.MaxValue, int.MinValue, 0x7FFF, 0xFFFF, 0x10000, 1 << 20, (1 << 20) + 1, 17, 18];

    private static readonly byte[][] s_tokens =
    [
        .. Array.ConvertAll(new[] { "\\ud800", "\\udc00", "\\u0000", "1e400", "-0", "null", "[]", "{}", "\"\"", "99999999999", "\"two\"", "::", ",,", "-2147483649" }, Encoding.UTF8.GetBytes),
        [0xEF, 0xBB, 0xBF], [0xFF, 0xFE], [0xED, 0xA0, 0x80],
    ];
}
