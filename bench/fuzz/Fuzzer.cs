using System.Diagnostics;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Isleforge.Bench;

/// <summary>
/// Feeds a target generated and mutated inputs on a worker thread, each bounded in time by a watchdog. A call that
/// overruns is a hang: its worker is abandoned (a thread cannot be stopped safely) and a fresh one carries on
/// with the next input. The first failing input of each kind is written to a file, so that it can become a test.
/// </summary>
public sealed class Fuzzer
{
    public sealed record Result(string Target, long Inputs, double Seconds, long Documented, long Unexpected, long Hangs)
    {
        public double InputsPerSecond => Seconds > 0 ? Inputs / Seconds : 0;
    }

    private readonly FuzzTarget _target;
    private readonly long _count;
    private readonly int _seed;
    private readonly TimeSpan _caseLimit;
    private readonly string _failureFolder;
    private readonly object _gate = new();
    private long _next, _documented, _unexpected, _hangs;
    private bool _wroteUnexpected, _wroteHang;

    public Fuzzer(FuzzTarget target, long count, int seed, TimeSpan caseLimit, string failureFolder)
    {
        _target = target;
        _count = count;
        _seed = seed;
        _caseLimit = caseLimit;
        _failureFolder = failureFolder;
    }

    /// <summary>What a worker is doing, read by the watchdog.</summary>
    private sealed class Worker
    {
        public volatile bool Abandoned, Finished;
        public volatile string? Current;
        public long StartedAt;
    }

    public Result Run()
    {
        var clock = Stopwatch.StartNew();
        var worker = Start();
        while (true)
        {
            Thread.Sleep(10);
            if (worker.Finished) break;
            string? input = worker.Current;
            long started = Interlocked.Read(ref worker.StartedAt);
            if (input == null || started == 0 || Stopwatch.GetElapsedTime(started) < _caseLimit) continue;
            // Still on the same input past the limit: a hang.
            worker.Abandoned = true;
            Interlocked.Increment(ref _hangs);
            Record("hang", input, null);
            worker = Start();
        }
        return new Result(_target.Name, Math.Min(Interlocked.Read(ref _next), _count), clock.Elapsed.TotalSeconds,
            Interlocked.Read(ref _documented), Interlocked.Read(ref _unexpected), Interlocked.Read(ref _hangs));
    }

    private Worker Start()
    {
        var w = new Worker();
        long first = Interlocked.Read(ref _next);
        var thread = new Thread(() => Work(w, new Random(HashCode.Combine(_seed, _target.Name, first))))
        {
            IsBackground = true,
            Name = "fuzz " + _target.Name,
        };
        thread.Start();
        return w;
    }

    private void Work(Worker w, Random rng)
    {
        // Recent inputs to mutate and splice, beside the seeds: the corpus follows what the generator finds.
        var recent = new string[64];
        for (int i = 0; i < recent.Length; i++) recent[i] = _target.Seeds[i % _target.Seeds.Length];
        while (!w.Abandoned)
        {
            long index = Interlocked.Increment(ref _next) - 1;
            if (index >= _count) break;
            string input = rng.Next(2) == 0
                ? _target.Generate(rng)
                : Mutator.Mutate(rng, Pick(rng, recent), _target.Tokens, Pick(rng, recent));
            recent[rng.Next(recent.Length)] = input.Length <= 4096 ? input : input[..4096];

            w.Current = input;
            Interlocked.Exchange(ref w.StartedAt, Stopwatch.GetTimestamp());
            try
            {
                _target.Call(input);
            }
            catch (Exception e) when (_target.IsDocumented(e))
            {
                Interlocked.Increment(ref _documented);
            }
            catch (Exception e)
            {
                if (w.Abandoned) break;
                Interlocked.Increment(ref _unexpected);
                Record("unexpected", input, e);
            }
            Interlocked.Exchange(ref w.StartedAt, 0);
            w.Current = null;
        }
        w.Finished = true;
    }

    private string Pick(Random rng, string[] recent) =>
        rng.Next(4) == 0 ? _target.Seeds[rng.Next(_target.Seeds.Length)] : recent[rng.Next(recent.Length)];

    private void Record(string kind, string input, Exception? e)
    {
        lock (_gate)
        {
            bool first = kind == "hang" ? !_wroteHang : !_wroteUnexpected;
            if (!first) return;
            if (kind == "hang") _wroteHang = true;
            else _wroteUnexpected = true;
            Directory.CreateDirectory(_failureFolder);
            string path = Path.Combine(_failureFolder, $"{_target.Name}-{kind}.json");
            // A JSON string keeps the input exact, lone surrogates and control characters included.
            File.WriteAllText(path, JsonSerializer.Serialize(new Dictionary<string, string?>
            {
                ["target"] = _target.Name,
                ["kind"] = kind,
                ["input"] = input,
                ["exception"] = e?.ToString(),
            }, new JsonSerializerOptions { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }) + "\n");
            Console.WriteLine($"  {_target.Name}: first {kind}{(e != null ? $" ({e.GetType().Name}: {e.Message})" : "")} written to {path}");
        }
    }
}
