using System.Diagnostics;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Fuzz.Tests;

/// <summary>
/// Runs one fuzz target: inputs made from a seeded random source, each handed to a check that may refuse it only in
/// the reader's documented way and must round-trip what it accepts. A target runs for
/// <c>TAVRIN_FUZZ_SECONDS</c> seconds (1 by default, as in CI; set it higher for a long run) from the seed in
/// <c>TAVRIN_FUZZ_SEED</c> (a fresh one each run by default). A failure names the seed, the input's number and the
/// input itself, so setting the seed replays it.
/// </summary>
public sealed class Fuzzer(ITestOutputHelper output)
{
    private const int MinimumInputs = 2_000;

    public static TimeSpan Budget { get; } = TimeSpan.FromSeconds(
        double.TryParse(Environment.GetEnvironmentVariable("TAVRIN_FUZZ_SECONDS"), System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 1);

    private static int NewSeed() =>
        int.TryParse(Environment.GetEnvironmentVariable("TAVRIN_FUZZ_SEED"), out var seed) ? seed : Random.Shared.Next();

    /// <summary>
    /// Makes inputs with <paramref name="make"/> and checks each with <paramref name="check"/>, which returns whether the
    /// input was accepted. <paramref name="show"/> turns an input into text for the failure message.
    /// </summary>
    public void Run<T>(string target, Func<Random, T> make, Func<T, bool> check, Func<T, string> show)
    {
        var seed = NewSeed();
        var random = new Random(seed);
        var clock = Stopwatch.StartNew();
        long inputs = 0, accepted = 0;
        while (clock.Elapsed < Budget || inputs < MinimumInputs)
        {
            var input = make(random);
            try
            {
                if (check(input)) accepted++;
            }
            catch (Exception e)
            {
                throw new XunitException(
                    $"{target}: input {inputs} from seed {seed} (TAVRIN_FUZZ_SEED={seed}) failed with {e.GetType().Name}: {e.Message}\n" +
                    $"input: {show(input)}\n{e}");
            }
            inputs++;
        }
        output.WriteLine($"{target}: {inputs} inputs in {clock.Elapsed.TotalSeconds:0.0} s, {accepted} accepted, seed {seed}");
        Assert.True(accepted > 0 || inputs == 0, $"{target}: no input of {inputs} was accepted, so nothing was round-tripped");
    }

    /// <summary>Runs a reader whose documented refusal is a <see cref="FormatException"/>: true when it read, false when it refused.</summary>
    public static bool Reads(Action read)
    {
        try
        {
            read();
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    public static string Hex(byte[] bytes) => bytes.Length == 0 ? "(none)" : Convert.ToHexString(bytes);

    public static string Text(string? text) =>
        text is null ? "null" : "\"" + string.Concat(text.Select(c => c is < ' ' or > '~' ? $"\\u{(int)c:x4}" : c.ToString())) + "\"";
}
