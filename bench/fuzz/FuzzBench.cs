using System.Globalization;
using System.Text.Json;
using Isleforge.Framework;

namespace Isleforge.Bench;

/// <summary>
/// <c>bench -- fuzz [--count N] [--target NAME] [--seed S]</c>: N inputs (default 1,000,000) per target, each call
/// bounded in time. Prints per target the inputs tried, inputs per second, documented errors, unexpected exceptions
/// and hangs; exits 1 when any target had an unexpected exception or a hang.
/// </summary>
public static class FuzzBench
{
    public const long DEFAULT_COUNT = 1_000_000;
    public static readonly TimeSpan CaseLimit = TimeSpan.FromSeconds(2);

    /// <summary>The targets, one registration each: name, generator, seeds, call, documented errors.</summary>
    public static readonly FuzzTarget[] Targets =
    {
        new("expression", ExpressionFuzz.Generate, ExpressionFuzz.Seeds, ExpressionFuzz.Run, typeof(SimpleMathException)) { Tokens = ExpressionFuzz.Tokens },
        new("key-value", KeyValueFuzz.Generate, KeyValueFuzz.Seeds, KeyValueFuzz.Run, typeof(FormatException)) { Tokens = KeyValueFuzz.Tokens },
        new("json", JsonFuzz.Generate, JsonFuzz.Seeds, JsonFuzz.Run, typeof(JsonException)) { Tokens = JsonFuzz.Tokens },
        // The build-info parser reads any text: it has no documented errors.
        new("build-info", BuildInfoFuzz.Generate, BuildInfoFuzz.Seeds, BuildInfoFuzz.Run) { Tokens = BuildInfoFuzz.Tokens },
        new("url-builder", UrlBuilderFuzz.Generate, UrlBuilderFuzz.Seeds, UrlBuilderFuzz.Run, typeof(UrlBuilderException)) { Tokens = UrlBuilderFuzz.Tokens },
        // The header-file reader takes any text: it has no documented errors.
        new("header-file", HeaderFileFuzz.Generate, HeaderFileFuzz.Seeds, HeaderFileFuzz.Run) { Tokens = HeaderFileFuzz.Tokens },
        // A bad bundle is refused with its reason, never thrown: the scene bundle has no documented errors.
        new("scene-bundle", SceneBundleFuzz.Generate, SceneBundleFuzz.Seeds, SceneBundleFuzz.Run) { Tokens = SceneBundleFuzz.Tokens },
    };

    public static int Run(string[] args)
    {
        long count = DEFAULT_COUNT;
        int seed = 1;
        string? only = null;
        for (int i = 0; i < args.Length; i++)
        {
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--count" when long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out count) && count > 0: i++; break;
                case "--seed" when int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out seed): i++; break;
                case "--target" when Targets.Any(t => t.Name == value): only = value; i++; break;
                default:
                    Console.Error.WriteLine($"Usage: bench fuzz [--count N] [--seed S] [--target {string.Join("|", Targets.Select(t => t.Name))}]");
                    return 2;
            }
        }

        string failures = Path.Combine(Environment.CurrentDirectory, "fuzz-failures");
        Console.WriteLine($"{count:N0} inputs per target, seed {seed}, each call bounded by {CaseLimit.TotalSeconds:0.#} s; first failures go to {failures}");
        var results = new List<Fuzzer.Result>();
        foreach (var target in Targets.Where(t => only == null || t.Name == only))
            results.Add(new Fuzzer(target, count, seed, CaseLimit, failures).Run());

        Console.WriteLine($"{"target",-16}{"inputs",12}{"inputs/s",12}{"documented",12}{"unexpected",12}{"hangs",8}");
        foreach (var r in results)
            Console.WriteLine($"{r.Target,-16}{r.Inputs,12:N0}{r.InputsPerSecond,12:N0}{r.Documented,12:N0}{r.Unexpected,12:N0}{r.Hangs,8:N0}");
        return results.Any(r => r.Unexpected > 0 || r.Hangs > 0) ? 1 : 0;
    }
}
